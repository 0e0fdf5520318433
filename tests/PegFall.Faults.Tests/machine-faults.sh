#!/usr/bin/env bash
# The faults that need a real machine: a disk that fills during play, a read-only data folder, and stores held
# locked by another program. Needs root (it mounts small tmpfs folders) and python3 (to hold the SQLite locks).
# Run after a build: tests/PegFall.Faults.Tests/machine-faults.sh [path/to/PegFall.Desktop.dll]
set -u
here=$(cd "$(dirname "$0")/../.." && pwd)
dll=${1:-$here/src/PegFall.Desktop/bin/Debug/net10.0/PegFall.Desktop.dll}
[ "$(id -u)" = 0 ] || { echo "machine-faults: needs root (it mounts tmpfs folders)"; exit 2; }
[ -f "$dll" ] || { echo "machine-faults: $dll not found; build first"; exit 2; }
work=$(mktemp -d)
failures=0
mounts=()
cleanup() {
  for m in "${mounts[@]}"; do umount -l "$m" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT

check() { # check NAME CONDITION-RESULT DETAIL
  if [ "$2" = 0 ]; then echo "  ok   $1"; else echo "  FAIL $1 ${3:-}"; failures=$((failures + 1)); fi
}

witness() { # the launch count in a save, or "unreadable"
  local key iv
  key=$(python3 -c "import json;print(json.load(open('$here/content/settings.json'))['saveKey'])" | xxd -p)
  iv=$(python3 -c "import json;print(json.load(open('$here/content/settings.json'))['saveIV'])" | xxd -p)
  openssl enc -d -aes-128-cbc -K "$key" -iv "$iv" -in "$1" 2>/dev/null \
    | python3 -c "import json,sys;print(json.load(sys.stdin)['UserData']['timesAppWasOpened'])" 2>/dev/null || echo unreadable
}

echo "== a disk that fills during play (4 MB tmpfs)"
disk=$work/disk; mkdir -p "$disk"; mount -t tmpfs -o size=4m tmpfs "$disk"; mounts+=("$disk")
data=$disk/data
dotnet "$dll" --headless --autoplay --seconds 30 --seed 3 --data-dir "$data" >/dev/null 2>&1
good=$(witness "$data/data.json")
cp "$data/data.json" "$work/good-save"
# long enough in game seconds to keep saving for a while; the disk fills under it
PEGFALL_SAVE_INTERVAL_SECONDS=5 dotnet "$dll" --headless --autoplay --seconds 40000 --seed 4 --data-dir "$data" \
  >"$work/full.out" 2>"$work/full.err" &
game=$!
sleep 2
dd if=/dev/zero of="$disk/filler" bs=64k 2>/dev/null
df -h "$disk" | tail -1 | sed 's/^/  disk: /'
wait $game; rc=$?
check "the game ran to its end (exit $rc)" $([ $rc = 0 ] && echo 0 || echo 1)
check "no stack trace or abort" $(grep -q "Unhandled exception" "$work/full.err" && echo 1 || echo 0)
told=$(grep -c "Told the player: your progress can't be saved: the disk is full" "$work/full.err")
check "the player was told once (told $told times)" $([ "$told" = 1 ] && echo 0 || echo 1)
grep -m1 "Saving the game data failed" "$work/full.err" | sed 's/^/  says: /'
grep -m1 "The game saves again" "$work/full.err" | sed 's/^/  says: /' 
after=$(witness "$data/data.json")
check "the last good save is intact (launches: before $good, now $after)" $([ "$after" != unreadable ] && [ "$after" -ge "$good" ] && echo 0 || echo 1)
tail -c 300 "$work/full.out" | grep -o '"saves":[0-9]*' | sed 's/^/  summary /'
rm -f "$disk/filler"
dotnet "$dll" --headless --frames 240 --data-dir "$data" >/dev/null 2>"$work/after.err"; rc=$?
again=$(witness "$data/data.json")
check "with room again the save loads and saves (exit $rc, launches $again)" $([ $rc = 0 ] && [ "$again" = $((after + 1)) ] && echo 0 || echo 1)

echo "== a disk already full at the start"
dd if=/dev/zero of="$disk/filler" bs=4k 2>/dev/null
before=$(sha256sum "$data/data.json" | cut -d' ' -f1)
dotnet "$dll" --headless --autoplay --frames 600 --data-dir "$data" >"$work/start.out" 2>"$work/start.err"; rc=$?
check "the game ran (exit $rc)" $([ $rc = 0 ] && echo 0 || echo 1)
grep -m1 "is full" "$work/start.err" | sed 's/^/  says: /'
check "the player was told" $(grep -q "Told the player: your progress can't be saved: the disk is full" "$work/start.err" && echo 0 || echo 1)
check "the save is untouched" $([ "$(sha256sum "$data/data.json" | cut -d' ' -f1)" = "$before" ] && echo 0 || echo 1)
rm -f "$disk/filler"

echo "== a read-only data folder"
ro=$work/ro; mkdir -p "$ro"; mount -t tmpfs -o size=4m tmpfs "$ro"; mounts+=("$ro")
dotnet "$dll" --headless --frames 240 --data-dir "$ro/data" >/dev/null 2>&1
before=$(sha256sum "$ro/data/data.json" | cut -d' ' -f1)
mount -o remount,ro "$ro"
dotnet "$dll" --headless --frames 240 --data-dir "$ro/data" >"$work/ro.out" 2>"$work/ro.err"; rc=$?
sed 's/^/  says: /' "$work/ro.err" | head -3
check "exit 1 with a message naming the folder" $([ $rc = 1 ] && grep -q "$ro/data" "$work/ro.err" && echo 0 || echo 1)
check "no stack trace" $(grep -qE "^\s+at |Unhandled" "$work/ro.err" && echo 1 || echo 0)
check "the save is untouched" $([ "$(sha256sum "$ro/data/data.json" | cut -d' ' -f1)" = "$before" ] && echo 0 || echo 1)

echo "== stores held locked by another program"
locked=$work/locked
dotnet "$dll" --headless --autoplay --seconds 20 --data-dir "$locked" >/dev/null 2>&1
start=$(date +%s.%N)
dotnet "$dll" --headless --autoplay --frames 3000 --data-dir "$locked" >/dev/null 2>&1
free=$(echo "$(date +%s.%N) - $start" | bc)
for mode in "BEGIN EXCLUSIVE" "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE"; do
  python3 - "$locked" "$mode" <<'EOF' &
import sqlite3, sys, time
folder, mode = sys.argv[1], sys.argv[2]
held = []
for name in ("prefs.db", "analytics.db"):
    c = sqlite3.connect(f"{folder}/{name}", isolation_level=None, timeout=5)
    for statement in mode.split(";"):
        if statement.strip(): c.execute(statement)
    if "locking_mode" in mode: c.execute("INSERT INTO " + ("prefs(key, kind, value) VALUES ('lock-probe', 0, 1)" if name == "prefs.db" else "events(time, service, kind, fields) VALUES ('x', 'x', 'x', '{}')"))
    held.append(c)
print("held", flush=True)
time.sleep(25)
EOF
  holder=$!
  sleep 1.5
  start=$(date +%s.%N)
  dotnet "$dll" --headless --autoplay --frames 3000 --data-dir "$locked" >"$work/lock.out" 2>"$work/lock.err"; rc=$?
  took=$(echo "$(date +%s.%N) - $start" | bc)
  kill $holder 2>/dev/null; wait $holder 2>/dev/null
  echo "  $mode: 3000 frames in ${took}s (${free}s with the stores free)"
  check "ran to its end (exit $rc)" $([ $rc = 0 ] && echo 0 || echo 1)
  check "said the store is locked" $(grep -q "is locked by another program" "$work/lock.err" && echo 0 || echo 1)
  check "no frame waited out a command time-out (under 10 s for the run)" $(echo "$took < 10" | bc | sed 's/1/0/;t;s/0/1/')
  grep -m2 -E "locked|could not be made" "$work/lock.err" | sed 's/^/  says: /'
done

echo "== $failures failures"
[ $failures = 0 ]
