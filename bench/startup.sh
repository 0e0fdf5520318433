#!/usr/bin/env bash
# Start-up timings of the window build, read from the game's log: process start to the first frame, its first
# update and the first gameplay frame; the saved game's read and the whole restore at launch; the first save.
#
#   bench/startup.sh [LAUNCHES] [-c Debug|Release] [--fresh] [--seconds S] [--nice N] [--keep]
#
# Each launch runs under its own Xvfb on a copy of one seed data folder (a saved game from a first, unmeasured
# start), so every launch restores the same save; --fresh starts each launch on an empty folder instead (a new
# game). The build is the one `dotnet run --project src/PegFall.Desktop` makes (Debug) unless -c says otherwise.
# Prints a Markdown table, one row a launch, then the medians, with the machine's load before and after.
# --nice N runs the launches at that niceness (a negative one needs root): on a machine busy with other work it
# keeps the comparison between two builds fair, but it is no quiet machine.
set -euo pipefail

launches=5
config=Debug
fresh=0
seconds=3
keep=0
nice=""
while [ $# -gt 0 ]; do
  case "$1" in
    -c|--configuration) config="$2"; shift 2 ;;
    --fresh) fresh=1; shift ;;
    --seconds) seconds="$2"; shift 2 ;;
    --keep) keep=1; shift ;;
    --nice) nice="$2"; shift 2 ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    [0-9]*) launches="$1"; shift ;;
    *) echo "startup.sh: unknown argument $1" >&2; exit 2 ;;
  esac
done

for tool in xvfb-run dotnet; do
  command -v "$tool" >/dev/null || { echo "startup.sh: $tool is needed" >&2; exit 1; }
done

repo="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$repo/src/PegFall.Desktop" -c "$config" -nologo -v q >/dev/null
exe="$repo/src/PegFall.Desktop/bin/$config/net10.0/PegFall.Desktop"
[ -x "$exe" ] || { echo "startup.sh: no program at $exe" >&2; exit 1; }

work="$(mktemp -d "${TMPDIR:-/tmp}/pegfall-startup.XXXXXX")"
[ "$keep" = 1 ] || trap 'rm -rf "$work"' EXIT

run() { # data folder, seconds
  ${nice:+nice -n "$nice"} xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" --data-dir "$1" --seconds "$2" >"$1.out" 2>"$1.err" \
    || { echo "startup.sh: the game failed in $1 (see $1.err)" >&2; exit 1; }
}

seed="$work/seed"
if [ "$fresh" = 0 ]; then
  # the first start of a new player (the frame-rate measurement, a new game, its save at quit): not measured
  mkdir -p "$seed"
  run "$seed" 6
fi

# one number from the log: the first line matching the pattern, the value sed's group picks
field() { grep -m1 -E "$2" "$1" | sed -E "s/.*$2.*/\\1/" || true; }

load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
rows=()
for i in $(seq 1 "$launches"); do
  dir="$work/run$i"
  if [ "$fresh" = 1 ]; then mkdir -p "$dir"; else cp -a "$seed" "$dir"; rm -f "$dir/logs/"*.log "$dir/pegfall.lock"; fi
  run "$dir" "$seconds"
  log="$dir/logs/pegfall.log"
  first="$(field "$log" 'First frame drawn ([0-9.]+) s after')"
  update="$(field "$log" 'its first update at ([0-9.]+) s')"
  gameplay="$(field "$log" 'First gameplay frame drawn ([0-9.]+) s')"
  read="$(field "$log" 'Saved game read in ([0-9.]+) ms')"
  restore="$(field "$log" 'and restored in ([0-9.]+) ms')"
  save="$(field "$log" '\(written in ([0-9.]+) ms\)')"
  for v in first update gameplay read restore save; do [ -n "${!v}" ] || printf -v "$v" '%s' '-'; done
  rows+=("$i $update $first $gameplay $read $restore $save")
done
load_after="$(cut -d' ' -f1-3 /proc/loadavg)"

median() { # column number
  printf '%s\n' "${rows[@]}" | awk -v c="$1" '$c != "-" { print $c }' | sort -g \
    | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%g\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}

echo "Start-up, $launches launches ($config build, $([ "$fresh" = 1 ] && echo "new data folder each" || echo "copies of one saved game")${nice:+, niceness $nice}; load average before: $load_before, after: $load_after; $(nproc) cores)"
echo
echo "| launch | first update (s) | first frame (s) | first gameplay frame (s) | save read (ms) | restore at launch (ms) | first save (ms) |"
echo "| --- | --- | --- | --- | --- | --- | --- |"
for r in "${rows[@]}"; do
  set -- $r
  echo "| $1 | $2 | $3 | $4 | $5 | $6 | $7 |"
done
echo "| median | $(median 2) | $(median 3) | $(median 4) | $(median 5) | $(median 6) | $(median 7) |"
if [ "$keep" = 1 ]; then echo; echo "data folders and logs kept in $work"; fi
