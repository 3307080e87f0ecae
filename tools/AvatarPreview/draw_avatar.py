#!/usr/bin/env python3
"""Draws the layered streamer figure as SVG files under assets/art/avatar/.

Every layer shares one 512x640 canvas so the game can stack them by plain overlay.
"colour" layers are pure white and take the player's tint; "line" layers carry ink,
fixed colours and soft in-shape shading; "shadow" layers are translucent cel shadows.
Run: python3 tools/AvatarPreview/draw_avatar.py
"""
import os, re

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "art", "avatar")
W, H = 512, 640
INK = "#3a2636"        # line colour: deep plum, softer than black
INK_SOFT = "#5a3f55"
SHADE = "#3b1f4a"      # cel shadow base, used translucent
SKIN = "#fde9df"
SKIN_SHADE = "#f1bfae"
BLUSH = "#ff8d9c"
WHITE = "#ffffff"

written = set()

def svg(*parts, defs=""):
    body = "\n".join(p for p in parts if p)
    d = f"<defs>{defs}</defs>\n" if defs else ""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n'
            f"{d}{body}\n</svg>\n")

def save(part, variant, layer, content):
    folder = os.path.join(ROOT, part, str(variant))
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, layer + ".svg"), "w") as f:
        f.write(content)
    written.add((part, variant, layer))

def path(d, fill="none", stroke=None, sw=3, op=None, extra=""):
    s = f'<path d="{d}" fill="{fill}"'
    if stroke:
        s += f' stroke="{stroke}" stroke-width="{sw}" stroke-linejoin="round" stroke-linecap="round"'
    if op is not None:
        s += f' opacity="{op}"'
    return s + f"{extra}/>"

def ellipse(cx, cy, rx, ry, fill, op=None, extra=""):
    o = f' opacity="{op}"' if op is not None else ""
    return f'<ellipse cx="{cx:.1f}" cy="{cy:.1f}" rx="{rx}" ry="{ry}" fill="{fill}"{o}{extra}/>'

def group(*parts, extra=""):
    return f"<g{extra}>" + "".join(p for p in parts if p) + "</g>"

# --- mirroring of absolute path data about the vertical centre line --------------------
TOK = re.compile(r"[MLCQSTAZHVmlcqstazhv]|-?\d*\.?\d+(?:e-?\d+)?")

def mirror(d):
    out, cmd, args = [], None, []
    def flush():
        if cmd is None: return
        a = list(args)
        if cmd in "MLCQST":
            for i in range(0, len(a), 2): a[i] = W - a[i]
        elif cmd == "H":
            a = [W - v for v in a]
        elif cmd == "A":
            for i in range(0, len(a), 7):
                a[i + 4] = 1 - a[i + 4]; a[i + 5] = W - a[i + 5]
        out.append(cmd + " " + " ".join(f"{v:g}" for v in a))
    for t in TOK.findall(d):
        if t.isalpha():
            flush(); cmd, args = t, []
            if t in "Zz": out.append("Z"); cmd = None
        else:
            args.append(float(t))
    flush()
    return " ".join(out)

def both(d):
    """A left-side shape and its mirror image as one path."""
    return d + " " + mirror(d)

# =======================================================================================
# Base body: skin of face, neck and shoulders. Not a variant part; always under the rest.
FACE = "M 146 222 C 146 300 172 350 210 382 Q 256 414 302 382 C 340 350 366 300 366 222 A 110 112 0 0 0 146 222 Z"

def body():
    shoulders = "M 228 436 C 196 460 132 466 96 490 C 60 514 48 570 42 640 L 470 640 C 464 570 452 514 416 490 C 380 466 316 460 284 436 Z"
    neck = "M 230 352 L 228 448 Q 256 462 284 448 L 282 352 Z"
    neck_shade = "M 229 366 Q 256 414 283 366 L 283 396 Q 256 428 229 396 Z"
    nose = "M 256 332 Q 259 338 254 342"
    save("body", 0, "line", svg(
        path(shoulders, SKIN, INK, 3),
        path("M 200 470 Q 226 480 244 476 M 312 470 Q 286 480 268 476", stroke=SKIN_SHADE, sw=3),
        path(neck, SKIN, INK, 3),
        path(neck_shade, SKIN_SHADE, op=0.8),
        path(FACE, SKIN, INK, 3),
        path(nose, stroke="#c98f84", sw=2.4),
    ))

# =======================================================================================
# Eyes. Geometry is written for one eye around its centre; u = +1 points outward.
def pt(cx, cy, u, dx, dy):
    return f"{cx + u * dx:.1f} {cy + dy:.1f}"

def eye_shapes(style, cx, cy, u):
    P = lambda dx, dy: pt(cx, cy, u, dx, dy)
    if style == 0:   # big round
        opening = f"M {P(34,-4)} C {P(31,-26)} {P(14,-36)} {P(0,-35)} C {P(-16,-34)} {P(-30,-22)} {P(-32,-2)} C {P(-31,18)} {P(-16,31)} {P(0,31)} C {P(18,31)} {P(33,16)} {P(34,-4)} Z"
        lash = f"M {P(41,-2)} C {P(35,-30)} {P(14,-42)} {P(-2,-41)} C {P(-20,-40)} {P(-35,-26)} {P(-36,-3)} L {P(-31,-6)} C {P(-28,-24)} {P(-14,-32)} {P(0,-32)} C {P(16,-32)} {P(30,-22)} {P(33,-4)} Z M {P(33,-12)} L {P(48,-20)} L {P(40,0)} Z"
        lower = f"M {P(22,24)} Q {P(4,34)} {P(-14,28)}"
        crease = f"M {P(30,-38)} Q {P(6,-52)} {P(-20,-44)}"
        iris = (0, 2, 22, 27)
    elif style == 1:  # sharp, upturned outer corner
        opening = f"M {P(38,-14)} C {P(30,-28)} {P(12,-32)} {P(-4,-30)} C {P(-20,-28)} {P(-30,-16)} {P(-32,0)} C {P(-28,16)} {P(-12,26)} {P(4,26)} C {P(22,24)} {P(36,8)} {P(38,-14)} Z"
        lash = f"M {P(46,-16)} C {P(34,-34)} {P(12,-40)} {P(-6,-37)} C {P(-22,-34)} {P(-34,-20)} {P(-36,0)} L {P(-31,-4)} C {P(-28,-18)} {P(-16,-28)} {P(-2,-29)} C {P(14,-30)} {P(30,-24)} {P(38,-12)} Z M {P(38,-20)} L {P(54,-30)} L {P(44,-10)} Z"
        lower = f"M {P(30,10)} Q {P(14,28)} {P(-10,24)}"
        crease = f"M {P(36,-32)} Q {P(8,-46)} {P(-22,-38)}"
        iris = (2, 0, 19, 24)
    elif style == 2:  # gentle, drooping outer corner
        opening = f"M {P(34,6)} C {P(32,-18)} {P(16,-32)} {P(-2,-32)} C {P(-18,-32)} {P(-30,-22)} {P(-33,-8)} C {P(-32,14)} {P(-18,28)} {P(0,29)} C {P(18,29)} {P(32,20)} {P(34,6)} Z"
        lash = f"M {P(40,12)} C {P(38,-20)} {P(16,-38)} {P(-4,-38)} C {P(-22,-38)} {P(-34,-26)} {P(-38,-10)} L {P(-32,-10)} C {P(-28,-22)} {P(-16,-30)} {P(-2,-30)} C {P(16,-30)} {P(30,-16)} {P(33,8)} Z M {P(34,4)} L {P(46,8)} L {P(38,16)} Z"
        lower = f"M {P(20,26)} Q {P(2,34)} {P(-16,26)}"
        crease = f"M {P(32,-30)} Q {P(6,-50)} {P(-22,-42)}"
        iris = (0, 2, 22, 27)
    elif style == 3:  # half-lidded, sleepy
        opening = f"M {P(34,-2)} C {P(30,-16)} {P(14,-20)} {P(0,-20)} C {P(-16,-20)} {P(-30,-14)} {P(-32,-2)} C {P(-30,18)} {P(-16,30)} {P(0,30)} C {P(18,30)} {P(33,16)} {P(34,-2)} Z"
        lash = f"M {P(42,0)} C {P(34,-20)} {P(14,-26)} {P(-2,-26)} C {P(-20,-26)} {P(-34,-18)} {P(-36,-2)} L {P(-31,-4)} C {P(-28,-14)} {P(-14,-18)} {P(0,-18)} C {P(16,-18)} {P(30,-12)} {P(34,-2)} Z M {P(34,-6)} L {P(46,-10)} L {P(40,2)} Z"
        lower = f"M {P(22,24)} Q {P(4,34)} {P(-14,28)}"
        crease = f"M {P(32,-26)} Q {P(6,-36)} {P(-22,-30)}"
        iris = (0, 6, 22, 26)
    else:             # idol: round with star pupils
        return eye_shapes(0, cx, cy, u)
    return opening, lash, lower, crease, iris

def star(cx, cy, r, k=0.45):
    import math
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        rr = r if i % 2 == 0 else r * k
        pts.append(f"{cx + rr * math.cos(a):.1f} {cy + rr * math.sin(a):.1f}")
    return "M " + " L ".join(pts) + " Z"

def eye_layers(style, cx, cy, u, cid):
    opening, lash, lower, crease, (ix, iy, rx, ry) = eye_shapes(style, cx, cy, u)
    icx, icy = cx + u * ix, cy + iy
    clip = f'<clipPath id="{cid}"><path d="{opening}"/></clipPath>'
    clipped = f' clip-path="url(#{cid})"'
    colour = svg(group(ellipse(icx, icy, rx, ry, WHITE), extra=clipped), defs=clip)
    # upper third of the iris darkened, plus the lid's shadow across the white
    shadow = svg(group(
        ellipse(icx, icy - ry * 0.55, rx * 1.05, ry * 0.62, SHADE, op=0.42),
        path(opening, SHADE, op=0.0),
        ellipse(cx, cy - 40, 60, 22, SHADE, op=0.16),
        extra=clipped), defs=clip)
    # the eye white is the opening minus the iris (even-odd), so the tinted iris shows through
    iris_d = (f"M {icx - rx:.1f} {icy:.1f} A {rx} {ry} 0 1 0 {icx + rx:.1f} {icy:.1f} "
              f"A {rx} {ry} 0 1 0 {icx - rx:.1f} {icy:.1f} Z")
    # highlights sit up and to the viewer's left on both eyes, as one light source
    if style == 4:
        pupil = path(star(icx, icy + 2, 13), "#4a2a5a", op=0.85) + path(star(icx, icy + 2, 6), WHITE, op=0.9)
        glint = path(star(icx - 8, icy - 12, 8), WHITE) + ellipse(icx + 9, icy + 14, 3.5, 3.5, WHITE)
    else:
        pupil = ellipse(icx, icy + 2, rx * 0.42, ry * 0.5, "#2a1634", op=0.8)
        glint = ellipse(icx - 8, icy - 10, 7, 9, WHITE) + ellipse(icx + 9, icy + 13, 3.5, 3.5, WHITE)
    ring = (f'<ellipse cx="{icx:.1f}" cy="{icy:.1f}" rx="{rx}" ry="{ry}" fill="none" stroke="{INK}" '
            f'stroke-width="2" opacity="0.55"/>')
    lower_glow = ellipse(icx, icy + ry * 0.55, rx * 0.7, ry * 0.32, WHITE, op=0.35)
    line = svg(
        group(path(iris_d + " " + opening, "#fbf7ff", extra=' fill-rule="evenodd"'),
              ellipse(cx, cy - 30, 50, 14, "#c9bfe0", op=0.55),
              ring, pupil, lower_glow, extra=clipped),
        path(lash, INK),
        path(lower, stroke=INK, sw=2.2, op=0.75),
        path(crease, stroke=INK_SOFT, sw=1.8, op=0.7),
        group(glint, extra=clipped),
        defs=clip)
    return line, colour, shadow

def eyes():
    for style in range(5):
        for part, cx, u in (("eye_left", 204, -1), ("eye_right", 308, 1)):
            line, colour, shadow = eye_layers(style, cx, 300, u, f"{part}{style}")
            save(part, style, "line", line); save(part, style, "colour", colour); save(part, style, "shadow", shadow)

def eye_set():
    """Both eyes as one set, for closed-eye and comic faces laid over the open eyes."""
    lid = lambda d: path(d, stroke=INK, sw=4.5)
    cover = both("M 168 268 L 242 268 L 242 334 L 168 334 Z")
    closed = [
        both("M 172 304 Q 204 276 238 302"),                                   # happy ^ ^
        both("M 172 300 Q 204 318 238 300") + " " + both("M 172 300 L 164 294"),  # calm, lashes down
        both("M 174 286 L 234 302 L 174 318"),                                 # squeeze > <
        both("M 204 300 m -22 0 a 22 22 0 1 1 44 0 a 16 16 0 1 1 -32 0 a 10 10 0 1 1 20 0"),  # dizzy
    ]
    for i, d in enumerate(closed):
        if i == 2:  # squeeze faces inward on the right: mirror by hand
            d = "M 174 286 L 234 302 L 174 318 M 338 286 L 278 302 L 338 318"
        save("eyes", i, "colour", svg(path(cover, WHITE, op=0.0)))
        save("eyes", i, "shadow", svg(path(cover, SKIN)))   # hides the open eyes beneath
        save("eyes", i, "line", svg(lid(d)))

# =======================================================================================
def complexion():
    cheeks = lambda op, rx=26, ry=13: (ellipse(196, 344, rx, ry, BLUSH, op=op) + ellipse(316, 344, rx, ry, BLUSH, op=op))
    hatch = path(both("M 182 338 L 176 350 M 192 338 L 186 350 M 202 338 L 196 350"), stroke="#e8687c", sw=2)
    freckle = "".join(ellipse(x, y, 1.8, 1.8, "#c98a6e", op=0.8) for x, y in
                      ((186, 336), (196, 342), (206, 336), (192, 350), (306, 336), (316, 342), (326, 336), (320, 350)))
    save("complexion", 0, "line", svg(cheeks(0.38)))
    save("complexion", 1, "line", svg(cheeks(0.55, 30, 15), hatch))
    save("complexion", 2, "line", svg(cheeks(0.16, 22, 10)))
    save("complexion", 3, "line", svg(cheeks(0.28), freckle))

def eyebrows():
    brows = [
        both("M 176 250 Q 202 236 230 244 Q 204 242 178 254 Z"),          # soft arch
        both("M 172 244 L 232 250 L 232 256 L 174 252 Z"),                 # thick, determined
        both("M 178 236 Q 204 222 228 232 Q 204 228 180 240 Z"),          # raised, surprised
        both("M 176 240 Q 208 242 232 254 Q 206 248 178 246 Z"),          # worried
    ]
    for i, d in enumerate(brows):
        save("eyebrows", i, "line", svg(path(d, INK_SOFT, INK_SOFT, 2.5, op=0.9)))

def mouths():
    tongue = "#f07f8f"; inside = "#9c3a52"
    save("mouth", 0, "line", svg(path("M 240 360 Q 256 372 272 360", stroke=INK, sw=3)))  # smile
    save("mouth", 1, "line", svg(path("M 236 358 Q 246 368 256 360 Q 266 368 276 358", stroke=INK, sw=3)))  # cat
    save("mouth", 2, "line", svg(  # open laugh
        path("M 238 356 Q 256 360 274 356 Q 270 384 256 386 Q 242 384 238 356 Z", inside, INK, 2.8),
        path("M 246 378 Q 256 370 266 378 Q 262 385 256 385 Q 250 385 246 378 Z", tongue)))
    save("mouth", 3, "line", svg(path("M 248 364 Q 256 360 264 364", stroke=INK, sw=3)))  # small pout
    save("mouth", 4, "line", svg(  # smile with a fang
        path("M 236 358 Q 256 376 276 358", stroke=INK, sw=3),
        path("M 262 366 L 266 376 L 270 364 Z", WHITE, INK, 1.6)))
    save("mouth_talk", 0, "line", svg(
        path("M 242 356 Q 256 352 270 356 Q 268 378 256 380 Q 244 378 242 356 Z", inside, INK, 2.8),
        path("M 248 373 Q 256 366 264 373 Q 261 379 256 379 Q 251 379 248 373 Z", tongue)))

def expressions():
    save("expression", 0, "line", svg())  # none
    save("expression", 1, "line", svg(path(star(384, 214, 14, 0.3), "#ffe27a", INK, 1.5),
                                      path(star(408, 250, 8, 0.3), "#ffe27a", INK, 1.2),
                                      path(star(118, 230, 10, 0.3), "#ffe27a", INK, 1.2)))
    save("expression", 2, "line", svg(path("M 372 238 Q 360 262 372 270 Q 384 262 372 238 Z", "#a9dcff", INK, 2)))
    save("expression", 3, "line", svg(path("M 360 180 q 8 12 -2 18 M 372 176 q -2 14 12 14 M 384 204 q -12 -4 -16 8 M 356 206 q 10 4 6 16",
                                           stroke="#e2445c", sw=4)))

# =======================================================================================
# Hair. Front hair covers the crown and frames the face; back hair falls behind the body.
def hair_front():
    variants = []
    # 0: straight-cut bangs with long side locks (hime)
    variants.append(dict(
        shape="M 126 410 C 118 300 116 190 150 140 C 186 88 326 88 362 140 C 396 190 394 300 386 410 "
              "L 372 392 L 360 414 L 350 388 C 348 330 350 290 342 258 "
              "L 326 262 L 318 250 L 306 264 L 292 252 L 280 266 L 268 254 L 256 268 L 244 254 L 232 266 "
              "L 220 252 L 206 264 L 194 250 L 186 262 L 170 258 C 162 290 164 330 162 388 L 152 414 L 140 392 Z",
        strands="M 196 128 Q 180 180 186 250 M 240 110 Q 232 180 240 256 M 300 116 Q 306 180 300 254 "
                "M 146 250 Q 140 330 146 404 M 366 250 Q 372 330 366 404",
        shine=both("M 170 168 Q 190 150 214 146 Q 196 158 184 178 Z"),
        cast="M 164 262 L 350 262 L 350 292 Q 256 276 164 292 Z"))
    # 1: side-swept bangs
    variants.append(dict(
        shape="M 134 380 C 112 290 118 180 160 134 C 200 92 330 88 362 138 C 392 184 396 280 380 372 "
              "C 372 320 366 290 352 262 C 340 280 332 296 326 312 C 322 284 312 262 296 246 "
              "C 270 262 230 278 176 292 C 200 270 216 252 224 236 C 204 250 182 262 166 268 "
              "C 160 300 154 340 134 380 Z",
        strands="M 350 150 Q 300 200 236 250 M 320 124 Q 272 170 206 232 M 154 200 Q 146 280 140 360 M 362 200 Q 370 280 376 360",
        shine="M 196 150 Q 226 130 264 132 Q 232 142 210 164 Z M 300 140 Q 326 142 344 160 Q 322 152 304 152 Z",
        cast="M 166 268 C 230 278 296 250 352 262 L 352 300 C 296 280 240 300 166 300 Z"))
    # 2: short messy, spiky tips
    variants.append(dict(
        shape="M 140 352 L 128 300 L 142 296 L 124 240 L 144 238 C 132 180 170 110 230 100 "
              "L 240 84 L 252 100 C 320 96 380 150 370 232 L 390 244 L 368 262 L 384 300 L 362 300 L 372 350 "
              "L 350 312 C 348 286 346 272 340 258 L 324 286 L 314 254 L 296 276 L 288 246 L 268 280 "
              "L 256 246 L 236 278 L 226 248 L 206 280 L 198 250 L 178 274 L 172 258 C 166 276 162 300 160 318 Z",
        strands="M 200 140 L 214 200 L 206 246 M 280 120 L 270 190 L 282 246 M 330 160 L 322 220 L 330 256 M 160 220 L 150 300",
        shine="M 186 150 L 212 134 L 232 136 L 208 148 L 196 168 Z M 296 132 L 320 140 L 336 158 L 314 150 Z",
        cast="M 170 262 L 348 262 L 348 300 L 330 288 L 310 300 L 290 286 L 256 300 L 220 286 L 194 300 L 170 290 Z"))
    # 3: centre-parted curtain bangs with a cowlick on top
    variants.append(dict(
        shape="M 128 396 C 114 300 118 186 154 138 C 174 110 204 98 234 94 C 226 70 240 50 268 52 "
              "C 250 62 246 78 256 94 C 312 96 346 110 362 140 C 394 190 398 300 384 396 "
              "C 376 360 372 330 366 296 C 356 262 330 236 300 226 C 284 222 266 206 258 180 "
              "C 248 206 228 222 212 226 C 182 236 156 262 146 296 C 140 330 136 360 128 396 Z",
        strands="M 256 100 Q 252 140 258 180 M 222 120 Q 190 170 160 250 M 292 120 Q 326 170 352 250 "
                "M 146 290 Q 138 340 134 390 M 366 290 Q 374 340 378 390",
        shine=both("M 172 170 Q 194 148 224 140 Q 202 156 188 182 Z"),
        cast="M 148 296 C 170 250 220 232 258 190 C 292 232 342 250 364 296 L 364 320 C 330 270 290 250 258 220 C 222 250 182 270 148 320 Z"))
    for i, v in enumerate(variants):
        save("hair_front", i, "colour", svg(path(v["shape"], WHITE)))
        face_clip = f'<clipPath id="face{i}"><path d="{FACE}"/></clipPath>'
        save("hair_front", i, "shadow", svg(group(
            path(v["shape"], SHADE, op=0.2, extra=' transform="translate(0 12)"'),
            extra=f' clip-path="url(#face{i})"'), defs=face_clip))
        save("hair_front", i, "line", svg(
            path(v["shape"], SHADE, op=0.0),
            path(v["strands"], stroke=INK, sw=1.8, op=0.55),
            path(v["shine"], WHITE, op=0.55),
            path(v["shape"], stroke=INK, sw=3.2)))

def hair_back():
    backs = [
        # 0: long straight, falls past the shoulders
        dict(shape="M 150 150 C 110 220 96 360 80 520 C 74 580 70 620 72 640 L 440 640 C 442 620 438 580 432 520 "
                   "C 416 360 402 220 362 150 Z",
             shade=both("M 110 380 C 104 470 96 560 92 640 L 130 640 C 126 560 128 470 132 380 Z"),
             strands="M 120 300 Q 100 460 96 630 M 392 300 Q 412 460 416 630 M 140 320 Q 126 470 122 620 M 372 320 Q 386 470 390 620"),
        # 1: twin tails tied high on both sides
        dict(shape=both("M 150 140 C 120 180 122 240 150 260 Z "
                        "M 146 150 C 90 140 50 220 58 330 C 64 420 40 500 70 600 C 84 560 92 520 96 470 "
                        "C 112 520 110 570 100 620 C 140 560 136 480 124 400 C 114 320 130 240 156 200 Z"),
             shade=both("M 80 300 C 76 400 70 480 76 560 C 88 500 92 420 96 330 Z"),
             strands=both("M 120 200 Q 80 300 90 420 Q 96 500 82 580 M 136 220 Q 106 320 116 420")),
        # 2: bob that ends at the jaw
        dict(shape="M 146 150 C 110 200 104 300 112 380 C 116 410 130 424 150 420 L 362 420 C 382 424 396 410 400 380 "
                   "C 408 300 402 200 366 150 Z",
             shade=both("M 116 330 C 116 380 124 408 146 414 L 160 414 C 144 390 140 360 142 320 Z"),
             strands="M 130 250 Q 118 330 130 410 M 382 250 Q 394 330 382 410"),
        # 3: short layered cut with pointed tips at the nape
        dict(shape="M 148 150 C 118 200 110 280 118 340 L 104 372 L 132 366 L 126 410 L 156 386 L 166 430 L 190 396 "
                   "L 230 400 L 282 400 L 322 396 L 346 430 L 356 386 L 386 410 L 380 366 L 408 372 L 394 340 "
                   "C 402 280 394 200 364 150 Z",
             shade=both("M 122 340 L 112 366 L 134 360 L 130 396 L 152 378 L 146 340 Z"),
             strands=both("M 136 250 Q 124 320 136 380 M 160 330 L 166 420")),
        # 4: ringlet drills hanging beside the face
        dict(shape="M 150 150 C 120 190 116 260 124 320 C 128 360 150 380 176 380 L 336 380 C 362 380 384 360 388 320 "
                   "C 396 260 392 190 362 150 Z " + both(
                   "M 146 220 C 110 230 96 270 104 300 C 78 312 80 350 102 362 C 78 376 82 414 106 424 "
                   "C 86 440 92 476 116 486 C 104 500 110 520 124 528 C 136 510 146 490 146 470 "
                   "C 160 450 160 420 150 404 C 166 384 166 356 154 340 C 168 316 166 280 150 262 Z"),
             shade=both("M 104 300 C 120 310 140 312 158 306 M 102 362 C 120 372 142 374 160 366 M 106 424 C 122 432 140 434 156 426 M 116 486 C 126 492 138 492 148 486"),
             strands=both("M 120 250 Q 112 300 126 330 M 118 380 Q 114 400 126 414")),
    ]
    for i, b in enumerate(backs):
        save("hair_back", i, "colour", svg(path(b["shape"], WHITE, extra=' fill-rule="nonzero"')))
        save("hair_back", i, "line", svg(
            path(b["shape"], SHADE, op=0.10),
            path(b["shade"], SHADE, op=0.22) if i != 4 else path(b["shade"], stroke=INK, sw=2.4, op=0.6),
            path(b["strands"], stroke=INK, sw=1.8, op=0.5),
            path(b["shape"], stroke=INK, sw=3.2)))

# =======================================================================================
# Ears. Back layer sits behind the front hair; front layer sits over it.
def ears():
    empty = svg()
    # 0: human ears at the sides of the head (skin drawn in the line layer, nothing to tint)
    human = both("M 150 272 C 130 262 122 290 130 312 C 136 328 150 334 158 326")
    save("ears_back", 0, "colour", empty)
    save("ears_back", 0, "line", svg(path(human, SKIN, INK, 2.6),
                                     path(both("M 144 286 Q 136 298 146 314"), stroke="#d89a8a", sw=2)))
    save("ears_front", 0, "colour", empty); save("ears_front", 0, "line", empty)
    # 1: cat ears on the crown
    cat = both("M 162 150 L 150 62 C 170 70 200 90 222 112 Z")
    cat_in = both("M 168 136 L 160 82 C 176 92 194 104 206 116 Z")
    save("ears_back", 1, "colour", svg(path(cat, WHITE)))
    save("ears_back", 1, "line", svg(path(cat_in, "#ffb3c4"), path(both("M 150 62 L 170 96"), SHADE, op=0.0),
                                     path(cat, stroke=INK, sw=3)))
    tuft = both("M 166 132 Q 172 118 170 104 Q 178 118 180 132 Q 186 124 188 114 Q 190 126 186 138 Z")
    save("ears_front", 1, "colour", svg(path(tuft, WHITE)))
    save("ears_front", 1, "line", svg(path(tuft, stroke=INK, sw=1.6, op=0.6)))
    # 2: long pointed elf ears, over the hair
    elf = both("M 152 276 C 132 268 108 250 74 222 C 96 262 112 300 134 320 C 142 328 152 328 156 322")
    save("ears_back", 2, "colour", empty); save("ears_back", 2, "line", empty)
    save("ears_front", 2, "colour", empty)
    save("ears_front", 2, "line", svg(path(elf, SKIN, INK, 2.6),
                                      path(both("M 140 290 Q 116 270 96 248"), stroke="#d89a8a", sw=2),
                                      path(both("M 146 300 Q 150 312 146 318"), stroke="#d89a8a", sw=2)))
    # 3: big fox ears with pale inner fur
    fox = both("M 150 160 C 130 110 126 70 136 36 C 170 56 206 90 226 118 Z")
    fox_in = both("M 158 144 C 146 110 144 82 148 58 C 170 76 190 96 206 118 Z")
    save("ears_back", 3, "colour", svg(path(fox, WHITE)))
    save("ears_back", 3, "line", svg(path(both("M 136 36 C 150 44 160 52 166 60 C 150 62 142 56 136 36 Z"), INK_SOFT, op=0.7),
                                     path(fox_in, "#fff3ea"), path(fox, stroke=INK, sw=3)))
    fluff = both("M 158 140 Q 164 120 160 98 Q 172 114 176 136 Q 182 122 182 108 Q 190 124 188 142 Z")
    save("ears_front", 3, "colour", svg(path(fluff, WHITE)))
    save("ears_front", 3, "line", svg(path(fluff, stroke=INK, sw=1.6, op=0.6)))
    # 4: small round bear ears
    bear = both("M 178 112 C 176 70 128 58 122 96 C 118 120 134 136 150 140 Z")
    save("ears_back", 4, "colour", svg(path(bear, WHITE)))
    save("ears_back", 4, "line", svg(path(both("M 166 110 C 164 84 136 78 134 100 C 133 114 142 124 152 126 Z"), "#ffc9c0"),
                                     path(bear, stroke=INK, sw=3)))
    save("ears_front", 4, "colour", empty); save("ears_front", 4, "line", empty)

# =======================================================================================
# Clothes: white colour layer takes the outfit tint; fixed trims live in the line layer.
SHOULDERS = "M 222 440 C 190 462 130 468 94 492 C 58 516 46 570 40 640 L 472 640 C 466 570 454 516 418 492 C 382 468 322 462 290 440"

def clothes():
    # 0: hoodie with the hood lying behind the neck and drawstrings
    base = SHOULDERS + " L 284 452 Q 256 486 228 452 Z"
    hood = "M 196 450 C 210 420 302 420 316 450 C 300 470 284 470 284 452 Q 256 486 228 452 C 228 470 212 470 196 450 Z"
    save("clothes", 0, "colour", svg(path(base, WHITE), path(hood, WHITE)))
    save("clothes", 0, "shadow", svg(path(both("M 94 492 C 70 520 58 580 54 640 L 96 640 C 98 590 104 540 120 500 Z"), SHADE, op=0.22),
                                     path("M 228 452 Q 256 486 284 452 L 284 470 Q 256 500 228 470 Z", SHADE, op=0.25)))
    save("clothes", 0, "line", svg(
        path(hood, stroke=INK, sw=3), path(base, stroke=INK, sw=3.2),
        path("M 244 478 L 240 560 M 268 478 L 272 560", stroke="#f4f0f6", sw=4),
        ellipse(240, 562, 5, 5, "#f4f0f6"), ellipse(272, 562, 5, 5, "#f4f0f6"),
        path("M 200 600 Q 256 616 312 600 L 318 640 M 200 600 L 194 640", stroke=INK, sw=2.2, op=0.6),
        path(both("M 150 520 Q 140 580 146 640"), stroke=INK, sw=2, op=0.5)))
    # 1: idol dress: off-white frills, a big chest bow, puffed shoulders
    base = "M 206 470 C 170 474 120 480 94 500 C 58 524 46 574 40 640 L 472 640 C 466 574 454 524 418 500 C 392 480 342 474 306 470 Q 256 500 206 470 Z"
    puff = both("M 62 560 C 56 500 90 468 140 470 C 170 472 184 490 176 512 C 150 520 110 536 62 560 Z")
    save("clothes", 1, "colour", svg(path(base, WHITE), path(puff, WHITE)))
    save("clothes", 1, "shadow", svg(path(both("M 94 500 C 70 530 58 580 54 640 L 98 640 C 100 590 108 540 130 510 Z"), SHADE, op=0.22),
                                     path(both("M 66 548 C 96 530 140 512 176 506 L 176 512 C 140 520 100 540 62 560 Z"), SHADE, op=0.3)))
    frill = "M 206 470 " + " ".join(f"Q {206 + 12 * k + 6} {486 + (8 if k % 2 else 0) + 10 * (1 - abs(k - 4) / 4)} {206 + 12 * (k + 1)} {470 + 14 * (1 - abs(k + 1 - 4.5) / 4.5)}" for k in range(9))
    bow = "M 256 514 C 226 490 206 500 210 520 C 214 540 234 540 256 522 C 278 540 298 540 302 520 C 306 500 286 490 256 514 Z"
    tails = "M 250 522 L 236 574 L 248 568 L 256 580 Z M 262 522 L 276 574 L 264 568 L 256 580 Z"
    save("clothes", 1, "line", svg(
        path(frill, stroke="#ffffff", sw=9), path(frill, stroke=INK, sw=2, op=0.7),
        path(base, stroke=INK, sw=3.2), path(puff, stroke=INK, sw=2.8),
        path(tails, "#ff6f9a", INK, 2.2), path(bow, "#ff6f9a", INK, 2.6), ellipse(256, 516, 8, 7, "#ffd23f"),
        path(both("M 80 520 C 100 500 130 490 160 492 M 90 540 C 110 520 140 508 170 506"), stroke=INK, sw=1.8, op=0.45),
        path(both("M 62 560 C 110 536 150 520 176 512"), stroke="#ffffff", sw=6),
        path(both("M 62 560 C 110 536 150 520 176 512"), stroke=INK, sw=1.8, op=0.7),
        path("M 150 560 Q 256 590 362 560", stroke="#ffd23f", sw=3)))
    # 2: sailor uniform: wide collar in the outfit colour, white body, red scarf
    shirt = SHOULDERS + " Z"
    collar = both("M 222 440 L 256 530 L 256 556 C 210 540 160 514 104 494 C 150 470 196 462 222 440 Z")
    scarf = "M 236 512 L 256 540 L 276 512 L 302 596 L 270 584 L 256 556 L 242 584 L 210 596 Z"
    save("clothes", 2, "colour", svg(path(shirt, WHITE)))
    save("clothes", 2, "shadow", svg(
        path(both("M 94 492 C 70 520 58 580 54 640 L 96 640 C 98 590 104 540 120 500 Z"), SHADE, op=0.2),
        path(both("M 110 500 C 160 520 210 544 256 562 L 256 576 C 200 556 150 534 104 512 Z"), SHADE, op=0.22)))
    save("clothes", 2, "line", svg(
        path(shirt, stroke=INK, sw=3.2),
        path("M 222 440 Q 256 456 290 440 L 256 530 Z", "#fdf4ef", INK, 2.4),
        path(collar, "#34406e", INK, 3),
        path(both("M 128 494 C 170 508 212 528 248 544"), stroke="#ffffff", sw=3),
        path(both("M 222 452 L 250 528"), stroke="#ffffff", sw=3),
        path(scarf, "#e6455e", INK, 2.6), path("M 244 520 L 268 520 L 264 540 L 248 540 Z", "#c2334d", INK, 2)))
    # 3: open jacket over a high-neck top; the jacket takes the tint
    jacket = SHOULDERS + " L 300 640 L 306 560 L 290 470 Q 256 470 222 470 L 206 560 L 212 640 L 292 640 Z"
    jacket = (SHOULDERS + " Z")
    inner = "M 222 440 Q 256 456 290 440 L 300 640 L 212 640 Z"
    lapel = both("M 222 440 L 196 500 L 214 508 L 200 560 L 212 640 L 228 640 L 232 480 Z")
    save("clothes", 3, "colour", svg(path(jacket, WHITE)))
    save("clothes", 3, "shadow", svg(path(both("M 94 492 C 70 520 58 580 54 640 L 96 640 C 98 590 104 540 120 500 Z"), SHADE, op=0.22),
                                     path(lapel, SHADE, op=0.25)))
    save("clothes", 3, "line", svg(
        path(jacket, stroke=INK, sw=3.2),
        path(inner, "#2e2b3d", INK, 3),
        path("M 226 446 Q 256 462 286 446", stroke="#5a5570", sw=3),
        path(lapel, stroke=INK, sw=2.6),
        path(both("M 160 560 L 190 560 L 190 576 L 160 576 Z"), stroke=INK, sw=2, op=0.6),
        ellipse(300, 520, 6, 6, "#d9c27a"), path("M 196 530 L 216 520 L 214 534 Z", "#7ad3ff", INK, 1.5)))

# =======================================================================================
def accessories():
    save("accessory", 0, "line", svg())  # none
    save("accessory", 1, "line", svg(    # gaming headphones
        path("M 130 250 C 124 120 190 70 256 70 C 322 70 388 120 382 250", stroke=INK, sw=18),
        path("M 130 250 C 124 120 190 70 256 70 C 322 70 388 120 382 250", stroke="#ff8fc0", sw=12),
        path(both("M 110 240 C 104 244 100 300 112 312 L 146 312 L 146 240 Z"), "#4b4660", INK, 3),
        path(both("M 146 246 L 160 252 L 160 304 L 146 308 Z"), "#ff8fc0", INK, 2.4),
        path(both("M 118 262 L 118 292"), stroke="#7be0ff", sw=4)))
    bow = "M 300 132 C 290 100 320 90 340 110 L 356 124 C 376 104 404 112 398 140 C 394 166 370 160 356 142 C 344 160 316 166 300 132 Z"
    save("accessory", 2, "line", svg(     # ribbon bow on the side of the head
        path("M 346 140 L 340 186 L 354 176 L 362 190 L 362 140 Z", "#ff5d8a", INK, 2.4),
        path(bow, "#ff5d8a", INK, 3), ellipse(354, 132, 10, 10, "#ff86a8"),
        path("M 356 126 Q 362 134 356 142", stroke=INK, sw=1.6, op=0.6)))
    save("accessory", 3, "line", svg(     # star hair clips
        path(star(178, 176, 18), "#ffd84a", INK, 2.6), path(star(200, 152, 11), "#8fd8ff", INK, 2.2),
        path("M 168 200 L 200 190", stroke="#c9b24a", sw=3)))
    save("accessory", 4, "line", svg(     # round glasses
        f'<circle cx="204" cy="302" r="40" fill="#dff2ff" opacity="0.18" stroke="{INK}" stroke-width="3.2"/>',
        f'<circle cx="308" cy="302" r="40" fill="#dff2ff" opacity="0.18" stroke="{INK}" stroke-width="3.2"/>',
        path("M 244 296 Q 256 288 268 296", stroke=INK, sw=3),
        path(both("M 164 296 L 146 290"), stroke=INK, sw=3),
        path(both("M 180 286 L 196 274 M 186 296 L 204 280"), stroke=WHITE, sw=3, op=0.8)))

if __name__ == "__main__":
    body(); eyes(); eye_set(); complexion(); eyebrows(); mouths(); expressions()
    hair_front(); hair_back(); ears(); clothes(); accessories()
    print(f"wrote {len(written)} layers under {os.path.normpath(ROOT)}")
