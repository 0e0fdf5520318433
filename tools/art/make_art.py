#!/usr/bin/env python3
"""Writes the game's pictures into content/art as SVG text.

Every piece follows one recipe with the light from the top left: a radial gradient (light near 35 %/30 %, base in
the middle, dark at the rim), a thin dark outline, a soft highlight at the upper left and a blurred drop shadow down
and to the right. Symbols are white strokes over a wider stroke of the piece's darkest shade, so they read on every
colour. Run it again after changing it: python3 tools/art/make_art.py
"""
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "art")

# light, base, dark
GOLD = ("#FFE08A", "#F2B233", "#9C6410")
AMBER = ("#FFF3B0", "#F5B700", "#A86400")
GREEN = ("#C8FFB0", "#2FBF4A", "#146B25")
CHARCOAL = ("#8A8A9A", "#2E2E3A", "#0D0D14")
SLATE = ("#C9D2E0", "#7B8AA6", "#3B4660")
PINK = ("#FFC2E6", "#FF5FB8", "#B0226F")
CYAN = ("#CFFBFF", "#27D4F2", "#0A7C99")
PEARL = ("#FFFFFF", "#E6E9F5", "#9AA3C2")
HAIRY = ("#F2C58C", "#B0703A", "#5A3014")
RED = ("#FF9A8F", "#F2473A", "#9E1E15")
BLUE = ("#8FD0FF", "#2F8CFF", "#1A4FB3")
CONFIRM = ("#7BEA6A", "#2DB84B", "#157A2C")
VIOLET = ("#D9C2FF", "#8A5CF6", "#4A2A9E")
MUTED = ("#E2E7F0", "#A4AEC4", "#5E6882")
BOLT = ("#FFF9C4", "#FFE135", "#B38600")
NAVY = ("#4A3FA8", "#2A2170", "#120E3A")

_ids = 0


def uid(prefix):
    global _ids
    _ids += 1
    return f"{prefix}{_ids}"


def write(name, width, height, body, view=(100, 100)):
    path = os.path.join(ROOT, name + ".svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    vw, vh = view
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {vw} {vh}">\n'
           f'{body}\n</svg>\n')
    with open(path, "w", encoding="utf-8") as f:
        f.write(svg)


def gradient(colours, cx="35%", cy="30%", r="75%"):
    light, base, dark = colours
    gid = uid("g")
    return gid, (f'<radialGradient id="{gid}" cx="{cx}" cy="{cy}" r="{r}">'
                 f'<stop offset="0" stop-color="{light}"/><stop offset="0.55" stop-color="{base}"/>'
                 f'<stop offset="1" stop-color="{dark}"/></radialGradient>')


def piece(shape, colours, size=100, symbol="", glassy=False, shadow=True, outline=None):
    """shape: an SVG element string without fill (e.g. a circle) drawn in the recipe."""
    gid, grad = gradient(colours)
    fid = uid("s")
    hid = uid("h")
    dark = colours[2]
    off = size * 0.06
    blur = size * 0.05 / 2
    parts = [f'<defs>{grad}'
             f'<filter id="{fid}" x="-30%" y="-30%" width="160%" height="160%"><feGaussianBlur stdDeviation="{blur:.2f}"/></filter>'
             f'<radialGradient id="{hid}" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.9"/>'
             f'<stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient></defs>']
    if shadow:
        black = shape.replace("/>", ' fill="#000000"/>', 1)
        parts.append(f'<g transform="translate({off:.2f},{off:.2f})" filter="url(#{fid})" opacity="0.4">{black}</g>')
    parts.append(shape.replace("/>", f' fill="url(#{gid})" stroke="{outline or dark}" stroke-width="{size * 0.03:.2f}"/>', 1))
    parts.append(f'<ellipse cx="{size * 0.36:.1f}" cy="{size * 0.31:.1f}" rx="{size * 0.15:.1f}" ry="{size * 0.1:.1f}" '
                 f'fill="url(#{hid})" transform="rotate(-30 {size * 0.36:.1f} {size * 0.31:.1f})"/>')
    if glassy:
        parts.append(f'<ellipse cx="{size * 0.55:.1f}" cy="{size * 0.62:.1f}" rx="{size * 0.3:.1f}" ry="{size * 0.24:.1f}" '
                     f'fill="url(#{hid})" opacity="0.35"/>')
    parts.append(symbol)
    return "\n".join(parts)


def stroke_symbol(d, dark, width=9, fill=None):
    """A white stroked path over a wider one of the piece's darkest shade."""
    extra = f' fill="{fill}"' if fill else ' fill="none"'
    return (f'<path d="{d}"{extra} stroke="{dark}" stroke-width="{width + 6}" stroke-linecap="round" stroke-linejoin="round"/>'
            f'<path d="{d}"{extra} stroke="#FFFFFF" stroke-width="{width}" stroke-linecap="round" stroke-linejoin="round"/>')


def filled_symbol(d, dark, colour="#FFFFFF", width=5):
    return (f'<path d="{d}" fill="{dark}" stroke="{dark}" stroke-width="{width + 4}" stroke-linejoin="round"/>'
            f'<path d="{d}" fill="{colour}" stroke="{colour}" stroke-width="1" stroke-linejoin="round"/>')


def star_points(cx, cy, outer, inner, n=5, turn=-90):
    pts = []
    for i in range(n * 2):
        r = outer if i % 2 == 0 else inner
        a = math.radians(turn + i * 180 / n)
        pts.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
    return " ".join(pts)


def star_path(cx, cy, outer, inner, n=5):
    return "M" + " L".join(star_points(cx, cy, outer, inner, n).split()) + " Z"


CIRCLE = '<circle cx="50" cy="50" r="40"/>'
DOLLAR = "M61 38 C58 31 40 31 40 41 C40 50 60 49 60 59 C60 69 41 69 38 62 M50 27 L50 73"
BOLT_PATH = "M56 18 L32 54 L48 54 L42 82 L68 42 L52 42 Z"


def token_star(dark, r=22):
    return filled_symbol(star_path(50, 52, r, r * 0.45), dark)


def pegs():
    write("pegs/token", 32, 32, piece(CIRCLE, AMBER, symbol=token_star(AMBER[2])))
    # each state has its own outline as well as its own symbol: a hexagon for money, a diamond for lightning
    hexagon = '<path d="M50 8 L86 29 L86 71 L50 92 L14 71 L14 29 Z" stroke-linejoin="round"/>'
    write("pegs/money", 32, 32, piece(hexagon, GREEN, symbol=stroke_symbol(DOLLAR, GREEN[2], 8)))
    square = '<rect x="12" y="12" width="76" height="76" rx="16"/>'
    stripe = (f'<path d="M16 62 L62 16 L80 16 L16 80 Z" fill="#FFFFFF" opacity="0.18"/>'
              + stroke_symbol("M34 34 L66 66 M66 34 L34 66", SLATE[2], 9))
    write("pegs/blocker", 32, 32, piece(square, SLATE, symbol=stripe))
    big_star = f'<path d="{star_path(50, 52, 46, 24)}"/>'
    write("pegs/super-token", 44, 44, piece(big_star, AMBER, symbol=token_star(AMBER[2], 15)
                                              + '<circle cx="74" cy="20" r="5" fill="#FFFFFF"/>'))
    burst = f'<path d="{star_path(50, 50, 46, 32, 9)}"/>'
    write("pegs/super-money", 44, 44, piece(burst, GREEN, symbol=stroke_symbol(
        "M58 42 C56 37 43 37 43 44 C43 50 57 50 57 57 C57 64 44 64 42 60 M50 33 L50 68", GREEN[2], 6)
        + '<circle cx="74" cy="20" r="5" fill="#FFFFFF"/>'))
    fuzzy = f'<path d="{star_path(50, 50, 45, 34, 14)}"/>'
    hair = stroke_symbol("M34 58 C38 46 30 40 36 32 M50 62 C54 50 46 42 52 32 M66 58 C70 46 62 40 68 32", HAIRY[2], 6)
    write("pegs/hairy", 36, 36, piece(fuzzy, HAIRY, symbol=hair))
    bubble = stroke_symbol("M50 34 A16 16 0 1 1 49.9 34", PINK[2], 5) + '<circle cx="43" cy="44" r="4" fill="#FFFFFF"/>'
    write("pegs/pink-bubble", 36, 36, piece(CIRCLE, PINK, glassy=True, symbol=bubble))
    diamond = '<path d="M50 4 L94 50 L50 96 L6 50 Z" stroke-linejoin="round"/>'
    write("pegs/lightning", 36, 36, piece(diamond, CYAN, symbol=filled_symbol(BOLT_PATH, BOLT[2], BOLT[1], 5)))
    fuse = ('<path d="M62 22 C66 12 76 12 80 8" fill="none" stroke="#6B4A2A" stroke-width="5" stroke-linecap="round"/>'
            '<rect x="54" y="16" width="16" height="12" rx="3" fill="#4A4A5A" transform="rotate(35 62 22)"/>')
    def bomb(glow, spark_r):
        return (fuse + f'<circle cx="80" cy="8" r="{spark_r}" fill="{glow}" opacity="0.55"/>'
                f'<circle cx="80" cy="8" r="{spark_r / 2.2:.1f}" fill="#FFE08A"/>'
                + stroke_symbol("M40 50 A10 10 0 1 1 40 50.1", CHARCOAL[2], 0) +
                filled_symbol("M38 44 L62 44 L62 48 L38 48 Z M38 52 L62 52 L62 56 L38 56 Z", CHARCOAL[2], "#FFFFFF", 2))
    body = '<circle cx="48" cy="54" r="36"/>'
    write("pegs/bomb", 36, 36, piece(body, CHARCOAL, symbol=bomb("#FF4A3D", 8)))
    # struck once: glowing red hot inside a bright warning ring, with "!" instead of the bands
    armed = ("#FF8A80", "#E0281C", "#5A0A05")
    ring = '<circle cx="48" cy="54" r="42" fill="none" stroke="#FFE135" stroke-width="6" opacity="0.9"/>'
    bang = stroke_symbol("M48 38 L48 56 M48 67 L48 68", armed[2], 9)
    write("pegs/bomb-armed", 36, 36, piece(body, armed, symbol=fuse + ring + bang
                                            + '<circle cx="80" cy="8" r="12" fill="#FFE135" opacity="0.6"/><circle cx="80" cy="8" r="5" fill="#FFFFFF"/>'))


def plinkos():
    write("plinkos/normal", 28, 28, piece(CIRCLE, PEARL,
                                         symbol='<circle cx="36" cy="32" r="8" fill="#FFFFFF"/>'))
    spring = stroke_symbol("M30 64 L40 36 L50 64 L60 36 L70 64", PINK[2], 7)
    write("plinkos/bouncy", 28, 28, piece(CIRCLE, PINK, symbol=spring))
    fuzzy = f'<path d="{star_path(50, 50, 45, 34, 14)}"/>'
    write("plinkos/hairy", 34, 34, piece(fuzzy, PEARL, symbol=stroke_symbol(
        "M38 60 C42 48 34 42 40 34 M56 62 C60 50 52 44 58 34", PEARL[2], 5)))
    blob = ('<defs><radialGradient id="t" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.9"/>'
            '<stop offset="0.5" stop-color="#CFE6FF" stop-opacity="0.45"/><stop offset="1" stop-color="#CFE6FF" stop-opacity="0"/>'
            '</radialGradient></defs><circle cx="50" cy="50" r="50" fill="url(#t)"/>')
    write("board/trail", 24, 24, blob)
    glint = ('<defs><radialGradient id="k" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#FFFFFF"/>'
             '<stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient></defs>'
             '<circle cx="50" cy="50" r="22" fill="url(#k)"/>'
             '<path d="M50 4 L55 45 L96 50 L55 55 L50 96 L45 55 L4 50 L45 45 Z" fill="#FFFFFF"/>')
    write("fx/glint", 24, 24, glint)
    # glows around the super pegs: a soft ring of light in the peg's colour
    for name, (light, base, _) in {"halo-money": GREEN, "halo-token": AMBER}.items():
        halo = (f'<defs><radialGradient id="h" cx="50%" cy="50%" r="50%"><stop offset="0.62" stop-color="{base}" stop-opacity="0"/>'
                f'<stop offset="0.84" stop-color="{light}" stop-opacity="0.95"/><stop offset="0.9" stop-color="{base}" stop-opacity="0.7"/>'
                f'<stop offset="1" stop-color="{base}" stop-opacity="0"/></radialGradient></defs>'
                '<circle cx="50" cy="50" r="50" fill="url(#h)"/>')
        write(f"fx/{name}", 40, 40, halo)
    write("fx/bolt", 20, 30, piece('<path d="M58 4 L22 56 L46 56 L36 96 L80 38 L56 38 Z" stroke-linejoin="round"/>', BOLT), view=(100, 100))
    blast = ('<defs><radialGradient id="x" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.95"/>'
             '<stop offset="0.3" stop-color="#FFF176" stop-opacity="0.85"/><stop offset="0.6" stop-color="#FF8F00" stop-opacity="0.6"/>'
             '<stop offset="1" stop-color="#FF4A3D" stop-opacity="0"/></radialGradient></defs>'
             f'<path d="{star_path(50, 50, 50, 30, 12)}" fill="url(#x)"/>')
    write("fx/blast", 300, 300, blast)
    write("fx/spark", 16, 16, glint.replace('id="k"', 'id="k2"').replace("url(#k)", "url(#k2)")
          .replace('fill="#FFFFFF"/>', 'fill="#FFE08A"/>', 1))


def board():
    # the field behind the board: blue-violet with a faint diagonal pattern and soft bokeh
    bokeh = []
    spots = [(70, 140, 60), (420, 220, 90), (300, 520, 70), (110, 650, 100), (470, 760, 60), (240, 860, 80), (500, 420, 40)]
    for x, y, r in spots:
        bokeh.append(f'<circle cx="{x}" cy="{y}" r="{r}" fill="url(#b)"/>')
    field = ('<defs><linearGradient id="f" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3A2E8F"/>'
             '<stop offset="1" stop-color="#16124A"/></linearGradient>'
             '<radialGradient id="b" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#B9A8FF" stop-opacity="0.16"/>'
             '<stop offset="1" stop-color="#B9A8FF" stop-opacity="0"/></radialGradient>'
             '<pattern id="p" width="36" height="36" patternUnits="userSpaceOnUse" patternTransform="rotate(35)">'
             '<rect width="14" height="36" fill="#FFFFFF" opacity="0.035"/></pattern>'
             '<radialGradient id="v" cx="50%" cy="45%" r="75%"><stop offset="0.6" stop-color="#000000" stop-opacity="0"/>'
             '<stop offset="1" stop-color="#000000" stop-opacity="0.35"/></radialGradient></defs>'
             '<rect width="540" height="960" fill="url(#f)"/><rect width="540" height="960" fill="url(#p)"/>'
             + "".join(bokeh) + '<rect width="540" height="960" fill="url(#v)"/>')
    # soft all over, so it is rasterised at half the screen's size and stretched: a quarter of the pixels to draw
    write("board/field", 270, 480, field, view=(540, 960))
    # rails: shaded across their width, so they stretch along their length
    light, base, dark = GOLD
    rail_v = (f'<defs><linearGradient id="r" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="{dark}"/>'
              f'<stop offset="0.3" stop-color="{light}"/><stop offset="0.6" stop-color="{base}"/><stop offset="1" stop-color="{dark}"/>'
              '</linearGradient></defs><rect x="0" y="0" width="16" height="256" fill="url(#r)"/>'
              '<rect x="4" y="0" width="2" height="256" fill="#FFFFFF" opacity="0.6"/>')
    write("board/rail-v", 12, 256, rail_v, view=(16, 256))
    rail_h = (f'<defs><linearGradient id="r" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{dark}"/>'
              f'<stop offset="0.3" stop-color="{light}"/><stop offset="0.6" stop-color="{base}"/><stop offset="1" stop-color="{dark}"/>'
              '</linearGradient></defs><rect x="0" y="0" width="256" height="16" fill="url(#r)"/>'
              '<rect x="0" y="4" width="256" height="2" fill="#FFFFFF" opacity="0.6"/>')
    write("board/rail-h", 256, 12, rail_h, view=(256, 16))
    # a bucket: a deep slot with a gold rim and a glowing floor
    bucket = (f'<defs><linearGradient id="d" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#0B0826"/>'
              '<stop offset="0.7" stop-color="#1E1660"/><stop offset="1" stop-color="#5A3CC8"/></linearGradient>'
              f'<linearGradient id="rim" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{light}"/>'
              f'<stop offset="1" stop-color="{dark}"/></linearGradient>'
              '<filter id="s" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="3"/></filter></defs>'
              '<rect x="10" y="12" width="84" height="180" rx="14" fill="#000000" opacity="0.4" filter="url(#s)"/>'
              f'<rect x="6" y="6" width="88" height="180" rx="14" fill="url(#d)" stroke="url(#rim)" stroke-width="6"/>'
              '<rect x="14" y="14" width="72" height="10" rx="5" fill="#FFFFFF" opacity="0.12"/>'
              + "".join(f'<circle cx="{x}" cy="{y}" r="3" fill="#FFE08A" opacity="0.8"/>' for x, y in
                        [(20, 40), (80, 40), (20, 90), (80, 90), (20, 140), (80, 140)]))
    write("board/bucket", 60, 120, bucket, view=(100, 200))
    # a bottle: glass with a neck, a highlight down the side and a liquid shine
    bottle = ('<defs><linearGradient id="gl" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#9FD8FF" stop-opacity="0.55"/>'
              '<stop offset="0.35" stop-color="#E8F7FF" stop-opacity="0.75"/><stop offset="1" stop-color="#4C8FD6" stop-opacity="0.6"/>'
              '</linearGradient><linearGradient id="lq" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8A5CF6" stop-opacity="0.2"/>'
              '<stop offset="1" stop-color="#4A2A9E" stop-opacity="0.55"/></linearGradient>'
              '<filter id="s" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="3"/></filter></defs>'
              '<path d="M40 14 L60 14 L60 40 C84 50 92 62 92 84 L92 176 C92 186 86 192 76 192 L24 192 C14 192 8 186 8 176 L8 84 C8 62 16 50 40 40 Z" '
              'transform="translate(5 5)" fill="#000000" opacity="0.35" filter="url(#s)"/>'
              '<path d="M40 14 L60 14 L60 40 C84 50 92 62 92 84 L92 176 C92 186 86 192 76 192 L24 192 C14 192 8 186 8 176 L8 84 C8 62 16 50 40 40 Z" '
              'fill="url(#gl)" stroke="#FFFFFF" stroke-width="4"/>'
              '<path d="M12 120 L88 120 L88 176 C88 184 84 188 76 188 L24 188 C16 188 12 184 12 176 Z" fill="url(#lq)"/>'
              f'<rect x="36" y="6" width="28" height="12" rx="4" fill="{GOLD[1]}" stroke="{GOLD[2]}" stroke-width="3"/>'
              '<path d="M20 84 C20 70 26 62 36 56" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" opacity="0.8"/>'
              '<rect x="18" y="96" width="6" height="70" rx="3" fill="#FFFFFF" opacity="0.55"/>')
    write("board/bottle", 60, 120, bottle, view=(100, 200))


def coin(colours, symbol):
    rim = f'<circle cx="50" cy="50" r="31" fill="none" stroke="{colours[2]}" stroke-width="3" opacity="0.6"/>'
    return piece(CIRCLE, colours, symbol=rim + symbol)


def icons():
    money_sym = stroke_symbol(DOLLAR, GREEN[2], 8)
    token_sym = token_star(AMBER[2], 20)
    write("hud/money", 44, 44, coin(GREEN, money_sym))
    write("hud/token", 44, 44, coin(AMBER, token_sym))
    write("hud/plinko", 44, 44, piece(CIRCLE, PEARL, symbol='<circle cx="36" cy="32" r="8" fill="#FFFFFF"/>'))
    write("fx/coin", 24, 24, coin(GOLD, token_star(GOLD[2], 16)))
    write("fx/cash", 24, 24, coin(GREEN, stroke_symbol(DOLLAR, GREEN[2], 8)))
    write("prizes/money", 40, 40, coin(GREEN, money_sym))
    write("prizes/tokens", 40, 40, coin(AMBER, token_sym))
    write("prizes/more-plinkos", 40, 40, piece(CIRCLE, PEARL, symbol=stroke_symbol("M50 32 L50 68 M32 50 L68 50", PEARL[2], 9)))
    gem = '<path d="M50 10 L86 40 L50 90 L14 40 Z"/>'
    write("prizes/money-x5", 44, 44, piece(gem, GREEN, symbol=stroke_symbol(
        "M42 34 C40 30 30 30 30 36 C30 42 42 41 42 47 C42 53 31 53 29 49 M36 26 L36 58", GREEN[2], 4)
        + stroke_symbol("M52 38 L70 56 M70 38 L52 56", GREEN[2], 5)))
    write("prizes/all-tokens", 44, 44, piece('<rect x="12" y="12" width="76" height="76" rx="18"/>', AMBER, symbol=
        stroke_symbol("M22 50 L44 50 M36 40 L46 50 L36 60", AMBER[2], 6) + filled_symbol(star_path(66, 50, 16, 7), AMBER[2])))
    # features still to come: one piece each, readable at 32 px
    write("icons/diamond", 40, 40, piece('<path d="M28 18 L72 18 L90 40 L50 88 L10 40 Z"/>', CYAN, symbol=
        '<path d="M28 18 L40 40 L50 18 L60 40 L72 18 M10 40 L90 40 M40 40 L50 88 L60 40" fill="none" stroke="#FFFFFF" stroke-width="3" opacity="0.7"/>'))
    write("icons/booster", 40, 40, piece(CIRCLE, VIOLET, symbol=filled_symbol("M50 18 C62 30 64 44 60 60 L40 60 C36 44 38 30 50 18 Z M40 62 L60 62 L56 76 L44 76 Z", VIOLET[2])))
    spokes = "".join(f"M50 50 L{50 + 30 * math.cos(math.radians(a)):.1f} {50 + 30 * math.sin(math.radians(a)):.1f} " for a in range(0, 360, 45))
    write("icons/wheel", 40, 40, piece(CIRCLE, RED, symbol=stroke_symbol(spokes + "M50 20 A30 30 0 1 1 49.9 20", RED[2], 5)
                                        + filled_symbol("M44 6 L56 6 L50 18 Z", RED[2], "#FFE135")))
    balls = "".join(f'<circle cx="{x}" cy="{y}" r="11" fill="#FFFFFF" stroke="{BLUE[2]}" stroke-width="4"/>' for x, y in [(36, 40), (64, 40), (50, 64)])
    write("icons/lotto", 40, 40, piece(CIRCLE, BLUE, symbol=balls))
    write("icons/missions", 40, 40, piece('<rect x="16" y="10" width="68" height="80" rx="12"/>', CONFIRM, symbol=
        stroke_symbol("M30 34 L38 42 L50 28 M30 62 L38 70 L50 56 M58 36 L72 36 M58 64 L72 64", CONFIRM[2], 5)))
    write("icons/perks", 40, 40, piece(f'<path d="{star_path(50, 52, 44, 30, 8)}"/>', GOLD, symbol=
        stroke_symbol("M38 56 L50 36 L62 56", GOLD[2], 7)))
    write("icons/partner", 40, 40, piece('<rect x="12" y="12" width="76" height="76" rx="20"/>', BLUE, symbol=
        "".join(f'<rect x="{x}" y="{y}" width="18" height="18" rx="5" fill="#FFFFFF" stroke="{BLUE[2]}" stroke-width="3"/>'
                for x, y in [(28, 28), (54, 28), (28, 54), (54, 54)])))


FRUITS = {
    # name: (shape, colours, leaf)
    "apple": ("round", ("#FFB3A8", "#E8352B", "#8A120C"), True),
    "banana": ("crescent", ("#FFF7B0", "#FFD93B", "#A8820A"), False),
    "blueberrys": ("cluster", ("#C7D4FF", "#4A63D9", "#1E2A7A"), False),
    "blackberry": ("bumpy", ("#B8A0D8", "#4B2A70", "#1A0A2E"), True),
    "grape": ("bunch", ("#E0C4FF", "#9D4DDB", "#4E1A80"), True),
    "soursop": ("spiky", ("#D8FFB8", "#5FB83A", "#2A6014"), True),
    "lemon": ("lemon", ("#FFFBC4", "#FFE83A", "#A89A0A"), True),
    "nuts": ("nut", ("#F2D2A8", "#B8783C", "#5E3410"), False),
    "guava": ("pear", ("#E8FFC4", "#8FD65A", "#3E7A1E"), True),
    "orange": ("round", ("#FFE0A8", "#FF9A1F", "#A85200"), True),
    "hazelnut": ("acorn", ("#F2D0A0", "#A86A2E", "#4E2A0A"), False),
    "cherry": ("cherries", ("#FFB0B8", "#D9142E", "#6E0612"), False),
    "coconut": ("round", ("#D8B898", "#7A4E2A", "#3A200A"), False),
    "granada": ("crown", ("#FFB0C0", "#C8183A", "#6A0818"), False),
    "lime": ("lemon", ("#E0FFB8", "#6FD63A", "#2E7014"), True),
    "pear": ("pear", ("#F4FFC0", "#C8E04A", "#6A7A10"), True),
    "strawberry": ("heart", ("#FFB8B0", "#F0283C", "#7E0A14"), True),
    "pineapple": ("tall", ("#FFF0A8", "#F2B233", "#9C6410"), True),
    "carambola": ("star", ("#FFF7B8", "#F5D93A", "#9C8A10"), False),
    "tangerine": ("flat", ("#FFD8A0", "#FF8A1F", "#A84A00"), True),
    "papaya": ("tall", ("#FFE0B0", "#FF9A3C", "#A8520A"), False),
    "peach": ("heart", ("#FFE0C8", "#FFA07A", "#B0503A"), True),
    "tomato": ("flat", ("#FFB0A0", "#F23A2A", "#8A140C"), True),
    "watermellon": ("slice", ("#FFC0C8", "#F2405A", "#2E7A1E"), False),
    "mango": ("mango", ("#FFF0A0", "#FFB01F", "#B0600A"), True),
}


def fruit_shape(kind):
    return {
        "round": '<circle cx="50" cy="54" r="36"/>',
        "crescent": '<path d="M18 30 C20 70 52 90 86 72 C88 66 84 62 78 64 C54 72 34 58 30 30 C28 24 18 24 18 30 Z"/>',
        "cluster": '<path d="M30 40 A16 16 0 1 1 50 30 A16 16 0 1 1 72 44 A16 16 0 1 1 66 74 A16 16 0 1 1 34 74 A16 16 0 1 1 30 40 Z"/>',
        "bumpy": f'<path d="{star_path(50, 56, 38, 32, 12)}"/>',
        "bunch": '<path d="M26 30 L74 30 C76 50 64 70 50 90 C36 70 24 50 26 30 Z"/>',
        "spiky": f'<path d="{star_path(50, 56, 38, 30, 18)}"/>',
        "lemon": '<path d="M12 54 C14 30 34 20 50 20 C66 20 86 30 88 54 C86 78 66 88 50 88 C34 88 14 78 12 54 Z"/>',
        "nut": '<path d="M50 14 C74 14 84 40 78 62 C72 84 60 90 50 90 C40 90 28 84 22 62 C16 40 26 14 50 14 Z"/>',
        "pear": '<path d="M50 16 C62 16 64 34 66 44 C82 54 86 74 74 84 C64 92 36 92 26 84 C14 74 18 54 34 44 C36 34 38 16 50 16 Z"/>',
        "acorn": '<path d="M22 40 C22 26 78 26 78 40 C78 70 62 88 50 92 C38 88 22 70 22 40 Z"/>',
        "cherries": '<path d="M14 64 A18 18 0 1 0 50 64 A18 18 0 1 0 14 64 Z M50 68 A18 18 0 1 0 86 68 A18 18 0 1 0 50 68 Z"/>',
        "crown": '<path d="M50 90 C26 90 14 74 14 56 C14 38 28 24 40 22 L36 12 L46 18 L50 8 L54 18 L64 12 L60 22 C72 24 86 38 86 56 C86 74 74 90 50 90 Z"/>',
        "heart": '<path d="M50 90 C30 76 12 56 16 38 C20 22 40 20 50 32 C60 20 80 22 84 38 C88 56 70 76 50 90 Z"/>',
        "tall": '<path d="M50 20 C70 20 78 40 78 60 C78 80 66 92 50 92 C34 92 22 80 22 60 C22 40 30 20 50 20 Z"/>',
        "star": f'<path d="{star_path(50, 54, 42, 20)}"/>',
        "flat": '<path d="M10 58 C10 36 30 26 50 26 C70 26 90 36 90 58 C90 78 72 88 50 88 C28 88 10 78 10 58 Z"/>',
        "slice": '<path d="M8 36 L92 36 C92 62 74 86 50 86 C26 86 8 62 8 36 Z"/>',
        "mango": '<path d="M30 24 C50 10 86 24 86 54 C86 80 64 92 44 88 C22 84 12 62 16 44 C18 34 24 28 30 24 Z"/>',
    }[kind]


def fruits():
    leaf = ('<path d="M50 24 C52 12 62 6 74 8 C72 20 62 26 50 24 Z" fill="#4CC24A" stroke="#1E6A1C" stroke-width="3"/>'
            '<path d="M50 30 L50 18" stroke="#5E3410" stroke-width="4" stroke-linecap="round"/>')
    for name, (kind, colours, has_leaf) in FRUITS.items():
        extra = ""
        if kind == "slice":
            extra = ('<path d="M14 40 L86 40 C86 60 70 80 50 80 C30 80 14 60 14 40 Z" fill="#FF5F7A"/>'
                     + "".join(f'<ellipse cx="{x}" cy="{y}" rx="2.5" ry="4" fill="#1A0A0A"/>' for x, y in [(34, 52), (50, 60), (66, 52), (42, 68), (58, 68)]))
        if kind == "pineapple" or name == "pineapple":
            extra = ''.join(f'<path d="M{x} 34 L{x + 16} 52 M{x + 16} 34 L{x} 52" stroke="{colours[2]}" stroke-width="2.5" opacity="0.6"/>' for x in (30, 46)) \
                + '<path d="M40 22 L34 4 L46 16 L50 0 L54 16 L66 4 L60 22 Z" fill="#4CC24A" stroke="#1E6A1C" stroke-width="3"/>'
        if kind == "cherries":
            extra = '<path d="M32 48 C36 26 48 14 60 8 M68 52 C66 30 62 18 60 8" fill="none" stroke="#2E7A1E" stroke-width="4" stroke-linecap="round"/>'
        if kind == "bunch":
            extra = "".join(f'<circle cx="{x}" cy="{y}" r="8" fill="none" stroke="{colours[2]}" stroke-width="2.5" opacity="0.7"/>'
                            for x, y in [(38, 40), (54, 40), (70, 40), (46, 54), (62, 54), (54, 68)])
        if kind == "strawberry" or name == "strawberry":
            extra = "".join(f'<ellipse cx="{x}" cy="{y}" rx="2" ry="3" fill="#FFF3B0"/>' for x, y in [(36, 44), (52, 50), (66, 44), (44, 62), (58, 66), (50, 78)])
        top = leaf if has_leaf and name != "pineapple" else ""
        write(f"fruits/{name}", 40, 40, piece(fruit_shape(kind), colours, symbol=extra + top))


def panels():
    # sliced pictures: corners keep their size, the middle stretches
    hud = (f'<defs><linearGradient id="n" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{NAVY[0]}"/>'
           f'<stop offset="1" stop-color="{NAVY[2]}"/></linearGradient>'
           f'<linearGradient id="rim" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{GOLD[0]}"/>'
           f'<stop offset="1" stop-color="{GOLD[2]}"/></linearGradient>'
           '<filter id="s" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="2.5"/></filter></defs>'
           '<rect x="5" y="7" width="92" height="92" rx="24" fill="#000000" opacity="0.4" filter="url(#s)"/>'
           '<rect x="3" y="3" width="92" height="92" rx="24" fill="url(#n)" stroke="url(#rim)" stroke-width="4"/>'
           '<rect x="10" y="8" width="78" height="30" rx="15" fill="#FFFFFF" opacity="0.08"/>')
    write("hud/panel", 100, 100, hud)
    pill = ('<defs><linearGradient id="w" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF"/>'
            '<stop offset="1" stop-color="#DCE2F5"/></linearGradient></defs>'
            '<rect x="2" y="4" width="96" height="52" rx="26" fill="#0A0826" opacity="0.35"/>'
            '<rect x="2" y="2" width="96" height="50" rx="25" fill="url(#w)" stroke="#9AA3C2" stroke-width="2"/>'
            '<rect x="12" y="6" width="76" height="14" rx="7" fill="#FFFFFF" opacity="0.9"/>')
    write("hud/pill", 100, 56, pill, view=(100, 56))
    for name, (light, base, dark) in {"green": CONFIRM, "blue": BLUE, "red": RED, "gold": GOLD, "grey": MUTED}.items():
        # lighter top half and a darker lip at the bottom, so it looks pressable
        button = (f'<defs><linearGradient id="b" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{light}"/>'
                  f'<stop offset="0.5" stop-color="{base}"/><stop offset="1" stop-color="{base}"/></linearGradient></defs>'
                  f'<rect x="1" y="6" width="98" height="58" rx="16" fill="{dark}"/>'
                  f'<rect x="1" y="1" width="98" height="57" rx="16" fill="url(#b)" stroke="{dark}" stroke-width="2"/>'
                  f'<rect x="10" y="6" width="80" height="16" rx="8" fill="#FFFFFF" opacity="0.35"/>')
        write(f"ui/button-{name}", 100, 64, button, view=(100, 64))
    card = ('<defs><filter id="s" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="3"/></filter>'
            '<linearGradient id="c" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF"/><stop offset="1" stop-color="#EEF1FA"/></linearGradient></defs>'
            '<rect x="6" y="10" width="88" height="86" rx="24" fill="#0A0826" opacity="0.45" filter="url(#s)"/>'
            f'<rect x="4" y="4" width="92" height="88" rx="24" fill="{GOLD[1]}" stroke="{GOLD[2]}" stroke-width="2"/>'
            '<rect x="9" y="9" width="82" height="78" rx="19" fill="url(#c)"/>')
    write("ui/card", 100, 100, card)
    ribbon = (f'<defs><linearGradient id="r" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{BLUE[0]}"/>'
              f'<stop offset="0.5" stop-color="{BLUE[1]}"/><stop offset="1" stop-color="{BLUE[2]}"/></linearGradient></defs>'
              f'<rect x="1" y="6" width="98" height="54" rx="14" fill="{BLUE[2]}"/>'
              '<rect x="1" y="1" width="98" height="54" rx="14" fill="url(#r)"/>'
              '<rect x="8" y="5" width="84" height="14" rx="7" fill="#FFFFFF" opacity="0.3"/>')
    write("ui/ribbon", 100, 60, ribbon, view=(100, 60))
    # a banner ribbon in greys, tinted by each banner's colour: shading survives the tint
    banner = ('<defs><linearGradient id="b" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF"/>'
              '<stop offset="0.55" stop-color="#E6E6E6"/><stop offset="1" stop-color="#A8A8A8"/></linearGradient>'
              '<filter id="s" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="2.5"/></filter></defs>'
              '<path d="M2 30 L22 26 L22 82 L2 86 L12 58 Z" fill="#7A7A7A"/><path d="M198 30 L178 26 L178 82 L198 86 L188 58 Z" fill="#7A7A7A"/>'
              '<rect x="20" y="16" width="160" height="72" rx="14" fill="#000000" opacity="0.35" filter="url(#s)"/>'
              '<rect x="18" y="10" width="164" height="72" rx="14" fill="url(#b)" stroke="#6E6E6E" stroke-width="3"/>'
              '<rect x="28" y="15" width="144" height="16" rx="8" fill="#FFFFFF" opacity="0.7"/>')
    write("ui/banner", 200, 96, banner, view=(200, 96))
    rays = "".join(f'<path d="M100 100 L{100 + 96 * math.cos(math.radians(a - 6)):.1f} {100 + 96 * math.sin(math.radians(a - 6)):.1f} '
                   f'L{100 + 96 * math.cos(math.radians(a + 6)):.1f} {100 + 96 * math.sin(math.radians(a + 6)):.1f} Z" fill="#FFF3B0" opacity="0.22"/>'
                   for a in range(0, 360, 30))
    win = (f'<defs><linearGradient id="w" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{CONFIRM[0]}"/>'
           f'<stop offset="0.5" stop-color="{CONFIRM[1]}"/><stop offset="1" stop-color="{CONFIRM[2]}"/></linearGradient>'
           '<clipPath id="c"><rect width="200" height="200"/></clipPath></defs>'
           f'<g clip-path="url(#c)">{rays}</g>'
           f'<rect x="18" y="45" width="164" height="84" rx="20" fill="{GOLD[2]}"/>'
           f'<rect x="18" y="42" width="164" height="84" rx="20" fill="{GOLD[1]}" stroke="{GOLD[2]}" stroke-width="2"/>'
           '<rect x="23" y="47" width="154" height="74" rx="16" fill="url(#w)"/>'
           '<rect x="32" y="50" width="136" height="18" rx="9" fill="#FFFFFF" opacity="0.25"/>')
    write("ui/win-panel", 200, 200, win, view=(200, 200))
    track = ('<rect x="1" y="1" width="98" height="22" rx="11" fill="#1B1446" opacity="0.18"/>'
             '<rect x="2" y="4" width="96" height="18" rx="9" fill="#E2E8F4"/>')
    write("ui/track", 100, 24, track, view=(100, 24))
    write("ui/knob", 36, 36, piece(CIRCLE, BLUE))
    write("ui/close", 40, 40, piece(CIRCLE, RED, symbol=stroke_symbol("M36 36 L64 64 M64 36 L36 64", RED[2], 9)))
    # the loading screen: a glowing badge with a board in miniature
    pegs = "".join(f'<circle cx="{100 + (i - r / 2) * 26:.1f}" cy="{70 + r * 24}" r="7" fill="url(#pg)" stroke="{GOLD[2]}" stroke-width="1.5"/>'
                   for r in range(5) for i in range(r + 1))
    badge = ('<defs><radialGradient id="gl" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#8A7BFF" stop-opacity="0.55"/>'
             '<stop offset="1" stop-color="#8A7BFF" stop-opacity="0"/></radialGradient>'
             f'<radialGradient id="pg" cx="35%" cy="30%" r="75%"><stop offset="0" stop-color="{AMBER[0]}"/><stop offset="0.55" stop-color="{AMBER[1]}"/>'
             f'<stop offset="1" stop-color="{AMBER[2]}"/></radialGradient>'
             f'<radialGradient id="pl" cx="35%" cy="30%" r="75%"><stop offset="0" stop-color="#FFFFFF"/><stop offset="0.55" stop-color="{PEARL[1]}"/>'
             f'<stop offset="1" stop-color="{PEARL[2]}"/></radialGradient>'
             f'<linearGradient id="bd" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{NAVY[0]}"/><stop offset="1" stop-color="{NAVY[2]}"/></linearGradient>'
             f'<linearGradient id="rim" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{GOLD[0]}"/><stop offset="1" stop-color="{GOLD[2]}"/></linearGradient></defs>'
             '<circle cx="100" cy="100" r="100" fill="url(#gl)"/>'
             '<rect x="34" y="40" width="132" height="150" rx="26" fill="url(#bd)" stroke="url(#rim)" stroke-width="6"/>'
             + pegs +
             '<circle cx="113" cy="58" r="10" fill="url(#pl)" stroke="#9AA3C2" stroke-width="2"/>'
             '<circle cx="118" cy="44" r="6" fill="#FFFFFF" opacity="0.35"/><circle cx="121" cy="33" r="4" fill="#FFFFFF" opacity="0.2"/>')
    write("loading/badge", 240, 240, badge, view=(200, 200))
    bar_back = ('<rect x="1" y="3" width="98" height="42" rx="21" fill="#000000" opacity="0.35"/>'
                f'<rect x="1" y="1" width="98" height="42" rx="21" fill="#120E3A" stroke="{GOLD[2]}" stroke-width="2"/>')
    write("loading/bar-back", 100, 44, bar_back, view=(100, 44))
    bar_fill = (f'<defs><linearGradient id="f" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{CYAN[0]}"/>'
                f'<stop offset="0.5" stop-color="{CYAN[1]}"/><stop offset="1" stop-color="{CYAN[2]}"/></linearGradient></defs>'
                '<rect x="0" y="0" width="100" height="32" rx="16" fill="url(#f)"/>'
                '<rect x="8" y="4" width="84" height="9" rx="4.5" fill="#FFFFFF" opacity="0.5"/>')
    write("loading/bar-fill", 100, 32, bar_fill, view=(100, 32))


def cog_path(teeth=8, outer=44, inner=33):
    """A cog's outline: flat-topped teeth on a disc."""
    pts = []
    step = 360 / teeth
    for i in range(teeth):
        a = i * step
        for da, r in ((-step * 0.32, inner), (-step * 0.18, outer), (step * 0.18, outer), (step * 0.32, inner)):
            t = math.radians(a + da - 90)
            pts.append(f"{50 + r * math.cos(t):.1f} {50 + r * math.sin(t):.1f}")
    return "M" + " L".join(pts) + " Z"


def hud():
    """The top bar's smaller pieces: a dark glass slot, a round framed button, the level badge and the super chest."""
    # sliced like the panel: a navy glass capsule with a gold rim, for gauges, tracks and icon buttons
    slot = (f'<defs><linearGradient id="n" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{NAVY[0]}"/>'
            f'<stop offset="1" stop-color="{NAVY[2]}"/></linearGradient>'
            f'<linearGradient id="rim" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{GOLD[0]}"/>'
            f'<stop offset="1" stop-color="{GOLD[2]}"/></linearGradient></defs>'
            '<rect x="2" y="4" width="96" height="50" rx="25" fill="#000000" opacity="0.4"/>'
            '<rect x="2" y="2" width="96" height="50" rx="25" fill="url(#n)" stroke="url(#rim)" stroke-width="3"/>'
            '<rect x="14" y="6" width="72" height="12" rx="6" fill="#FFFFFF" opacity="0.14"/>')
    write("hud/slot", 100, 56, slot, view=(100, 56))
    write("hud/round", 48, 48, piece(CIRCLE, NAVY, outline=GOLD[1]))
    write("hud/level", 40, 40, piece(f'<path d="{star_path(50, 52, 44, 32, 10)}"/>', AMBER))
    chest = piece('<path d="M12 44 L88 44 L88 84 Q88 90 82 90 L18 90 Q12 90 12 84 Z"/>', HAIRY, symbol=
                  f'<path d="M14 40 Q14 16 50 16 Q86 16 86 40 Z" fill="{GOLD[1]}" stroke="{GOLD[2]}" stroke-width="3"/>'
                  f'<rect x="10" y="38" width="80" height="10" rx="4" fill="{GOLD[1]}" stroke="{GOLD[2]}" stroke-width="3"/>'
                  f'<rect x="42" y="42" width="16" height="20" rx="4" fill="{GOLD[0]}" stroke="{GOLD[2]}" stroke-width="3"/>'
                  + filled_symbol(star_path(50, 72, 10, 4), HAIRY[2]))
    write("hud/chest", 60, 60, chest)
    write("hud/settings", 40, 40, piece(f'<path d="{cog_path()}"/>', BLUE, symbol=
        f'<circle cx="50" cy="50" r="12" fill="#FFFFFF" stroke="{BLUE[2]}" stroke-width="5"/>'))


def wallet():
    """The payout screen's and its dialogs' pictures."""
    write("wallet/coins", 96, 96, coin(AMBER, stroke_symbol(DOLLAR, AMBER[2], 8)))
    write("wallet/email", 96, 96, piece('<rect x="10" y="22" width="80" height="58" rx="14"/>', BLUE, symbol=
        stroke_symbol("M24 36 L50 56 L76 36", BLUE[2], 6)))
    write("wallet/verify", 96, 96, piece(CIRCLE, CYAN, symbol=
        stroke_symbol("M50 28 C40 28 34 35 34 45 C34 56 41 64 50 64 C59 64 66 56 66 45 C66 35 60 28 50 28 M30 80 C34 70 42 66 50 66 C58 66 66 70 70 80", CYAN[2], 5)))
    write("wallet/success", 96, 96, piece(CIRCLE, CONFIRM, symbol=stroke_symbol("M30 52 L44 66 L72 36", CONFIRM[2], 9)))
    write("wallet/error", 96, 96, piece(CIRCLE, RED, symbol=stroke_symbol("M50 28 L50 56 M50 70 L50 71", RED[2], 9)))
    write("wallet/paused", 96, 96, piece(CIRCLE, SLATE, symbol=stroke_symbol("M40 32 L40 68 M60 32 L60 68", SLATE[2], 10)))


BALLOON = ("#FFB3C1", "#F2385E", "#8E0F2C")
WHEEL_WEDGES = {"amber": AMBER, "blue": BLUE, "pink": PINK, "green": GREEN}


def specials():
    """The balloon and the bubble that float over the board, and the card a slot machine drops."""
    # a candy-red balloon: a rounded teardrop with its knot, a long shine down the left and a play sign
    body = ('<path d="M50 4 C76 4 92 24 92 48 C92 72 72 92 55 97 L58 104 L42 104 L45 97 C28 92 8 72 8 48 '
            'C8 24 24 4 50 4 Z" stroke-linejoin="round"/>')
    shine = ('<path d="M22 42 C22 28 30 18 42 13" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" opacity="0.55"/>'
             '<circle cx="24" cy="52" r="3" fill="#FFFFFF" opacity="0.45"/>')
    play = filled_symbol("M41 33 L67 49 L41 65 Z", BALLOON[2], width=6)
    write("board/balloon", 80, 88, piece(body, BALLOON, glassy=True, symbol=shine + play), view=(100, 110))
    # the string hangs from the knot in a lazy S; white, so it reads on the dark field
    string = ('<path d="M10 2 C2 22 18 36 10 56 C4 72 14 84 10 98" fill="none" stroke="#1B1446" stroke-width="5" stroke-linecap="round" opacity="0.5"/>'
              '<path d="M10 2 C2 22 18 36 10 56 C4 72 14 84 10 98" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round" opacity="0.9"/>')
    write("board/balloon-string", 11, 55, string, view=(20, 100))
    # the bubble: clear glass with a cyan rim, a rainbow sheen and a diamond inside (what it fills)
    sheen = uid("b")
    glass = uid("b")
    high = uid("h")
    gem_shape = '<path d="M34 26 L66 26 L78 40 L50 72 L22 40 Z" stroke-linejoin="round"/>'
    gem = piece(gem_shape, CYAN, size=100, shadow=False, symbol=
                '<path d="M34 26 L42 40 L50 26 L58 40 L66 26 M22 40 L78 40 M42 40 L50 72 L58 40" fill="none" stroke="#FFFFFF" stroke-width="2.5" opacity="0.75"/>')
    # the gem piece's own highlight sits at the piece's upper left; scale it into the bubble's upper middle
    bubble = (f'<defs><radialGradient id="{glass}" cx="50%" cy="50%" r="50%"><stop offset="0.55" stop-color="{CYAN[0]}" stop-opacity="0.10"/>'
              f'<stop offset="0.85" stop-color="{CYAN[1]}" stop-opacity="0.35"/><stop offset="1" stop-color="{CYAN[2]}" stop-opacity="0.75"/></radialGradient>'
              f'<linearGradient id="{sheen}" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#FF9AD5" stop-opacity="0"/>'
              '<stop offset="0.55" stop-color="#FF9AD5" stop-opacity="0.55"/><stop offset="0.8" stop-color="#FFE135" stop-opacity="0.5"/>'
              '<stop offset="1" stop-color="#7BEA6A" stop-opacity="0.45"/></linearGradient>'
              f'<radialGradient id="{high}" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.95"/>'
              '<stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient></defs>'
              '<circle cx="53" cy="53" r="44" fill="#000000" opacity="0.18"/>'
              f'<circle cx="50" cy="50" r="44" fill="url(#{glass})" stroke="{CYAN[0]}" stroke-width="2.5" stroke-opacity="0.9"/>'
              f'<path d="M88 56 A38 38 0 0 1 56 88" fill="none" stroke="url(#{sheen})" stroke-width="6" stroke-linecap="round"/>'
              f'<g transform="translate(22 12) scale(0.56)">{gem}</g>'
              f'<ellipse cx="33" cy="27" rx="14" ry="8" fill="url(#{high})" transform="rotate(-35 33 27)"/>'
              '<circle cx="22" cy="44" r="3" fill="#FFFFFF" opacity="0.8"/>'
              f'<ellipse cx="62" cy="70" rx="22" ry="14" fill="url(#{high})" opacity="0.2"/>')
    write("board/bubble", 66, 66, bubble)
    # a game card on the board: a white card in a gold frame, the partner game's own icon goes on it
    card = piece('<rect x="8" y="8" width="84" height="84" rx="18"/>', GOLD, symbol=
                 '<rect x="15" y="15" width="70" height="70" rx="12" fill="#FFFFFF" stroke="#9C6410" stroke-width="2"/>'
                 '<rect x="20" y="18" width="60" height="14" rx="7" fill="#FFFFFF" opacity="0.6"/>')
    write("board/game-card", 44, 44, card)


def wheel():
    """The fortune wheel: its face, one wedge per prize (a picture stretched to the wedge's angle), rim, hub, pointer."""
    fid = uid("s")
    gid, grad = gradient(GOLD, cx="40%", cy="35%", r="70%")
    back = (f'<defs>{grad}<filter id="{fid}" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="2.5"/></filter></defs>'
            f'<circle cx="103" cy="103" r="96" fill="#000000" opacity="0.4" filter="url(#{fid})"/>'
            f'<circle cx="100" cy="100" r="96" fill="url(#{gid})" stroke="{GOLD[2]}" stroke-width="2"/>'
            f'<circle cx="100" cy="100" r="86" fill="{NAVY[2]}"/>')
    write("wheel/back", 290, 290, back, view=(200, 200))
    # the ring over the wedges' outer ends: gold with light bulbs; its middle is empty
    bulbs = "".join(
        f'<circle cx="{100 + 91 * math.cos(math.radians(a)):.1f}" cy="{100 + 91 * math.sin(math.radians(a)):.1f}" r="3.4" '
        f'fill="{"#FFFFFF" if a % 30 == 0 else "#FFF3B0"}" stroke="{GOLD[2]}" stroke-width="1"/>'
        for a in range(0, 360, 15))
    rg = uid("r")
    rim = (f'<defs><linearGradient id="{rg}" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="{GOLD[0]}"/>'
           f'<stop offset="0.5" stop-color="{GOLD[1]}"/><stop offset="1" stop-color="{GOLD[2]}"/></linearGradient></defs>'
           f'<circle cx="100" cy="100" r="91" fill="none" stroke="url(#{rg})" stroke-width="11"/>'
           f'<circle cx="100" cy="100" r="85.5" fill="none" stroke="{GOLD[2]}" stroke-width="1.5"/>'
           f'<circle cx="100" cy="100" r="96.5" fill="none" stroke="{GOLD[2]}" stroke-width="1.5"/>' + bulbs)
    write("wheel/rim", 290, 290, rim, view=(200, 200))
    # a wedge: tip at the top middle (drawn turned over, so the tip is at the wheel's centre), lighter towards the
    # rim, white seams at its sides; symmetric, so turning it over keeps the light
    for name, (light, base, dark) in WHEEL_WEDGES.items():
        wg = uid("w")
        wedge = (f'<defs><radialGradient id="{wg}" cx="50%" cy="0%" r="100%" fx="50%" fy="0%">'
                 f'<stop offset="0" stop-color="{dark}"/><stop offset="0.45" stop-color="{base}"/><stop offset="1" stop-color="{light}"/></radialGradient></defs>'
                 f'<path d="M50 0 L0 200 L100 200 Z" fill="url(#{wg})"/>'
                 '<path d="M50 0 L0 200 M50 0 L100 200" fill="none" stroke="#FFFFFF" stroke-width="3" opacity="0.85"/>')
        # the same proportions as the view box: a picture of other proportions would be drawn narrower than its box
        write(f"wheel/wedge-{name}", 70, 140, wedge, view=(100, 200))
    write("wheel/hub", 52, 52, piece(CIRCLE, GOLD, symbol=filled_symbol(star_path(50, 52, 22, 10), GOLD[2])))
    # points down at the top wedge: a rounded red arrowhead in a gold collar
    pointer = piece('<path d="M50 94 L14 24 Q10 8 26 8 L74 8 Q90 8 86 24 Z" stroke-linejoin="round"/>', RED, symbol=
                    f'<circle cx="50" cy="28" r="11" fill="{GOLD[1]}" stroke="{GOLD[2]}" stroke-width="3"/>'
                    '<circle cx="46" cy="24" r="4" fill="#FFFFFF" opacity="0.8"/>')
    write("wheel/pointer", 40, 40, pointer)


def perks():
    """The eight perks' icons (content/perks.json names them): one piece each, the symbol of what the perk raises."""
    up = lambda dark: stroke_symbol("M70 30 L70 44 M63 37 L77 37", dark, 5)  # a small plus: the perk adds
    write("perks/token-hit", 40, 40, piece(CIRCLE, AMBER, symbol=token_star(AMBER[2], 20) + up(AMBER[2])))
    write("perks/party-time", 40, 40, piece(CIRCLE, VIOLET, symbol=stroke_symbol(
        "M50 28 L50 50 L64 58 M50 20 A30 30 0 1 1 49.9 20", VIOLET[2], 6)))
    spokes = "".join(f"M{50 + 16 * math.cos(math.radians(a)):.1f} {50 + 16 * math.sin(math.radians(a)):.1f} "
                     f"L{50 + 26 * math.cos(math.radians(a)):.1f} {50 + 26 * math.sin(math.radians(a)):.1f} " for a in range(0, 360, 60))
    write("perks/slot-ring", 40, 40, piece(CIRCLE, CYAN, symbol=stroke_symbol(spokes + "M50 38 A12 12 0 1 1 49.9 38", CYAN[2], 5)))
    wheel_spokes = "".join(f"M50 50 L{50 + 28 * math.cos(math.radians(a)):.1f} {50 + 28 * math.sin(math.radians(a)):.1f} " for a in range(0, 360, 60))
    write("perks/fortune-wheel", 40, 40, piece(CIRCLE, RED, symbol=stroke_symbol(wheel_spokes + "M50 22 A28 28 0 1 1 49.9 22", RED[2], 5)
                                               + filled_symbol("M44 6 L56 6 L50 18 Z", RED[2], "#FFE135")))
    write("perks/missions", 40, 40, piece('<rect x="16" y="10" width="68" height="80" rx="12"/>', CONFIRM, symbol=
        stroke_symbol("M30 50 L44 64 L70 36", CONFIRM[2], 8)))
    write("perks/partner-games", 40, 40, piece('<rect x="12" y="12" width="76" height="76" rx="20"/>', BLUE, symbol=
        filled_symbol("M40 32 L66 50 L40 68 Z", BLUE[2], width=5)))
    bottle = "M44 18 L56 18 L56 34 C66 38 70 46 70 56 L70 80 C70 84 67 86 63 86 L37 86 C33 86 30 84 30 80 L30 56 C30 46 34 38 44 34 Z"
    write("perks/double-barrel", 40, 40, piece(CIRCLE, GREEN, symbol=
        '<g transform="translate(7 21) scale(0.6)">' + filled_symbol(bottle, GREEN[2]) + '</g>'
        + '<g transform="translate(33 21) scale(0.6)">' + filled_symbol(bottle, GREEN[2]) + '</g>'))
    reel = lambda x: f'<rect x="{x}" y="30" width="24" height="40" rx="6" fill="#FFFFFF" stroke="{GOLD[2]}" stroke-width="4"/>'
    write("perks/double-slots", 40, 40, piece(CIRCLE, GOLD, symbol=reel(22) + reel(54)
        + f'<path d="{star_path(34, 51, 9, 4)} {star_path(66, 51, 9, 4)}" fill="{RED[1]}" stroke="{RED[2]}" stroke-width="1.5" stroke-linejoin="round"/>'))


if __name__ == "__main__":
    pegs()
    plinkos()
    board()
    icons()
    fruits()
    panels()
    wallet()
    hud()
    specials()
    wheel()
    perks()
    count = sum(len(files) for _, _, files in os.walk(ROOT))
    print(f"{count} pictures in {os.path.normpath(ROOT)}")
