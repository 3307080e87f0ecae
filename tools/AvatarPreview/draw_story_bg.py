#!/usr/bin/env python3
"""Draws the nine story backgrounds as SVG under assets/art/story/bg/ (1280x720).

Soft anime-background style: flat shapes, gentle gradients, light falling in from windows and lamps.
The room is drawn once and lit twice (day and night). Run: python3 tools/AvatarPreview/draw_story_bg.py
"""
import os, random

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "art", "story", "bg")
W, H = 1280, 720

def svg(body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n'
            f"<defs>{defs}</defs>\n{body}\n</svg>\n")

def lin(id, *stops, x2=0, y2=1):
    s = "".join(f'<stop offset="{o}" stop-color="{c}"' + (f' stop-opacity="{a}"' if a is not None else "") + "/>"
                for o, c, a in [(st + (None,))[:3] for st in stops])
    return f'<linearGradient id="{id}" x1="0" y1="0" x2="{x2}" y2="{y2}">{s}</linearGradient>'

def rad(id, *stops):
    s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    return f'<radialGradient id="{id}">{s}</radialGradient>'

def rect(x, y, w, h, fill, rx=0, op=None, extra=""):
    o = f' opacity="{op}"' if op is not None else ""
    return f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{rx}" fill="{fill}"{o}{extra}/>'

def path(d, fill, op=None, stroke=None, sw=0):
    o = f' opacity="{op}"' if op is not None else ""
    s = f' stroke="{stroke}" stroke-width="{sw}" stroke-linecap="round"' if stroke else ""
    return f'<path d="{d}" fill="{fill}"{o}{s}/>'

def circle(cx, cy, r, fill, op=None):
    o = f' opacity="{op}"' if op is not None else ""
    return f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="{fill}"{o}/>'

def ellipse(cx, cy, rx, ry, fill, op=None):
    o = f' opacity="{op}"' if op is not None else ""
    return f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="{fill}"{o}/>'

def cloud(x, y, s, fill, op=0.9):
    return "".join(circle(x + dx * s, y + dy * s, r * s, fill, op) for dx, dy, r in
                   ((0, 0, 26), (30, -12, 32), (64, 0, 26), (32, 8, 26)))

def stars(n, x0, y0, x1, y1, seed, colour="#ffffff"):
    rng = random.Random(seed)
    return "".join(circle(rng.uniform(x0, x1), rng.uniform(y0, y1), rng.choice((1.2, 1.6, 2.2)), colour, rng.uniform(0.5, 1))
                   for _ in range(n))

def save(name, content):
    os.makedirs(ROOT, exist_ok=True)
    with open(os.path.join(ROOT, name + ".svg"), "w") as f:
        f.write(content)

# ---------------------------------------------------------------------------------------------
def room(night):
    p = dict(wall_top="#fbe3ec", wall_low="#f6d3e1", floor="#e9c7b4", floor_low="#dcae98", sky_top="#8fd0ff",
             sky_low="#dff3ff", curtain="#ffb7cf", wood="#d9a98a", wood_dark="#b9826a", bed="#ffffff",
             blanket="#c9b8ff", screen="#bfe6ff", rug="#ffd9a8")
    if night:
        p.update(wall_top="#3b3566", wall_low="#2e2a55", floor="#3a3260", floor_low="#2a2448", sky_top="#141a44",
                 sky_low="#3c3f8a", curtain="#6b5aa6", wood="#5a4a78", wood_dark="#463a62", bed="#a9a4d6",
                 blanket="#6f62b8", screen="#8fe3ff", rug="#5b4f8c")
    defs = (lin("wall", (0, p["wall_top"]), (1, p["wall_low"])) + lin("floor", (0, p["floor"]), (1, p["floor_low"]))
            + lin("sky", (0, p["sky_top"]), (1, p["sky_low"]))
            + lin("beam", (0, "#fffbe8", 0.55), (1, "#fffbe8", 0.0), x2=1, y2=1)
            + rad("glow", (0, "#ffe9a8", 0.85), (0.5, "#ffd27a", 0.3), (1, "#ffd27a", 0))
            + rad("screenglow", (0, "#9fe8ff", 0.55), (1, "#9fe8ff", 0)))
    b = [rect(0, 0, W, H, "url(#wall)"), rect(0, 520, W, 200, "url(#floor)"), rect(0, 512, W, 12, p["wood_dark"], op=0.6)]
    # window with curtains
    b += [rect(470, 80, 340, 300, p["wood"], rx=10), rect(484, 94, 312, 272, "url(#sky)", rx=4)]
    if night:
        b += [stars(40, 490, 100, 790, 300, 3), circle(720, 160, 34, "#fff6cf"), circle(734, 150, 30, "#141a44", 0.0),
              circle(720, 160, 60, "#fff6cf", 0.12)]
        b += [rect(490, 300, 300, 60, "#242457", op=0.8)] + [rect(500 + i * 38, 300 - (i * 37 % 50), 28, 60 + (i * 37 % 50), "#1c1c48")
                                                              for i in range(8)]
        b += [rect(508 + i * 38, 318 - (i * 37 % 50) + 10, 6, 6, "#ffd77a", op=0.8) for i in range(0, 8, 2)]
    else:
        b += [cloud(520, 170, 1.0, "#ffffff"), cloud(660, 250, 0.8, "#ffffff", 0.8), circle(760, 128, 22, "#fff6c9", 0.9)]
    b += [rect(636, 94, 8, 272, p["wood"]), rect(484, 226, 312, 8, p["wood"])]
    b += [path("M 440 60 C 470 160 450 300 470 420 L 520 420 C 500 300 520 160 500 60 Z", p["curtain"]),
          path("M 840 60 C 810 160 830 300 810 420 L 760 420 C 780 300 760 160 780 60 Z", p["curtain"]),
          rect(420, 52, 440, 14, p["wood_dark"], rx=7)]
    if not night:
        b += [path("M 484 94 L 796 94 L 1060 720 L 560 720 Z", "url(#beam)")]
    # shelf with books and a plant
    b += [rect(90, 150, 260, 14, p["wood_dark"], rx=4), rect(90, 250, 260, 14, p["wood_dark"], rx=4)]
    cols = ["#ff9fb8", "#9fd2ff", "#ffd88a", "#b9a6ff", "#9fe0c4"]
    b += [rect(104 + i * 28, 98 + (i % 2) * 8, 22, 52 - (i % 2) * 8, cols[i % 5], rx=3, op=0.9 if not night else 0.6) for i in range(6)]
    b += [path("M 290 150 L 300 120 L 330 120 L 340 150 Z", "#f7f0e8"), ellipse(315, 104, 26, 20, "#7cc99a"),
          ellipse(300, 92, 14, 18, "#8fd8a8")]
    b += [circle(130 + i * 40, 232, 14, cols[(i + 2) % 5], 0.85) for i in range(3)]
    # desk, monitor and microphone on the left
    b += [rect(60, 430, 380, 20, p["wood"], rx=6), rect(80, 450, 16, 150, p["wood_dark"]), rect(404, 450, 16, 150, p["wood_dark"]),
          rect(150, 300, 200, 124, "#4b4660", rx=10), rect(160, 310, 180, 100, p["screen"], rx=4),
          rect(235, 424, 30, 8, "#4b4660"), rect(110, 360, 22, 60, "#4b4660", rx=10), rect(118, 420, 6, 12, "#4b4660")]
    b += [path("M 170 380 L 200 350 L 220 370 L 260 330 L 300 372 L 330 352", "none", stroke="#ffffff", sw=4, op=0.6)]
    if night:
        b += [ellipse(250, 360, 220, 140, "url(#screenglow)")]
    # bed on the right
    b += [rect(900, 360, 320, 200, p["wood"], rx=18), rect(890, 430, 380, 120, p["bed"], rx=24),
          path("M 950 440 C 1000 410 1180 410 1270 450 L 1270 550 L 950 550 Z", p["blanket"]),
          rect(920, 400, 120, 60, "#ffffff", rx=26, op=0.95), ellipse(1160, 420, 34, 30, "#ffd1de")]
    # rug and a cushion
    b += [ellipse(620, 640, 300, 52, p["rug"], 0.9), ellipse(620, 640, 250, 38, "#ffffff", 0.25)]
    if night:
        # desk lamp and its pool of warm light
        b += [path("M 380 430 L 392 360 L 372 340", "none", stroke="#cfc6ee", sw=6), path("M 350 350 L 394 326 L 404 356 Z", "#ffd98a"),
              ellipse(380, 380, 200, 150, "url(#glow)"), rect(0, 0, W, H, "#0b0a2a", op=0.18)]
    else:
        b += [rect(0, 0, W, H, "#fff6f0", op=0.08)]
    return svg("\n".join(b), defs)

def office():
    defs = (lin("wall", (0, "#f3f5ff"), (1, "#e4e6f8")) + lin("sky", (0, "#9ed6ff"), (1, "#e9f6ff"))
            + lin("floor", (0, "#d8dcef"), (1, "#c3c8e2")) + lin("beam", (0, "#ffffff", 0.45), (1, "#ffffff", 0), x2=1, y2=1))
    b = [rect(0, 0, W, H, "url(#wall)"), rect(0, 540, W, 180, "url(#floor)")]
    # a wide window with the city
    b += [rect(60, 60, 700, 380, "#c9cde6", rx=8), rect(74, 74, 672, 352, "url(#sky)", rx=4)]
    rng = random.Random(5)
    x = 80
    while x < 740:
        w = rng.randint(50, 90); h = rng.randint(120, 260)
        b.append(rect(x, 426 - h, w, h, rng.choice(("#b9c6e6", "#a9b8de", "#c6d0ec")), op=0.95))
        for wy in range(426 - h + 16, 410, 26):
            for wx in range(x + 10, x + w - 12, 18):
                b.append(rect(wx, wy, 8, 12, "#ffffff", op=0.55))
        x += w + rng.randint(4, 14)
    b += [cloud(180, 130, 0.9, "#ffffff"), cloud(520, 110, 1.1, "#ffffff", 0.85)]
    b += [rect(74 + i * 168, 74, 6, 352, "#c9cde6") for i in range(1, 4)]
    b += [path("M 74 74 L 746 74 L 1000 720 L 300 720 Z", "url(#beam)")]
    # whiteboard with a chart, and a poster
    b += [rect(830, 90, 360, 220, "#ffffff", rx=10), rect(830, 90, 360, 220, "none", rx=10, extra=' stroke="#b8bdd8" stroke-width="6"'),
          path("M 860 270 L 930 220 L 990 240 L 1060 170 L 1150 130", "none", stroke="#ff6fa5", sw=6),
          rect(870, 250, 30, 40, "#7c6cf2", op=0.6), rect(920, 230, 30, 60, "#7c6cf2", op=0.6), rect(970, 210, 30, 80, "#7c6cf2", op=0.6),
          circle(1150, 130, 9, "#ff6fa5")]
    # desks with monitors, a plant
    for dx in (120, 520, 900):
        b += [rect(dx, 470, 300, 18, "#ffffff", rx=6), rect(dx + 10, 488, 12, 120, "#b8bdd8"), rect(dx + 278, 488, 12, 120, "#b8bdd8"),
              rect(dx + 90, 380, 130, 86, "#4b4660", rx=8), rect(dx + 98, 388, 114, 68, "#cfeaff", rx=3),
              rect(dx + 145, 466, 20, 6, "#4b4660"), rect(dx + 30, 450, 40, 20, "#ffd88a", rx=4)]
    b += [path("M 1210 560 L 1222 500 L 1262 500 L 1274 560 Z", "#f2ebe4"), ellipse(1242, 470, 40, 44, "#7cc99a"),
          ellipse(1222, 440, 20, 30, "#8fd8a8"), ellipse(1262, 446, 18, 28, "#6cbf8c")]
    return svg("\n".join(b), defs)

def stream():
    defs = (lin("bg", (0, "#ffd6ea"), (0.5, "#e4d7ff"), (1, "#c9ecff"), x2=1, y2=1)
            + lin("frame", (0, "#ffffff", 0.9), (1, "#f7f2ff", 0.9)))
    b = [rect(0, 0, W, H, "url(#bg)")]
    rng = random.Random(9)
    b += [circle(rng.uniform(0, W), rng.uniform(0, H), rng.uniform(20, 90), "#ffffff", rng.uniform(0.12, 0.3)) for _ in range(24)]
    # the stream window and the chat column
    b += [rect(60, 60, 860, 520, "url(#frame)", rx=22), rect(84, 84, 812, 456, "#fff4fa", rx=12),
          rect(950, 60, 270, 600, "url(#frame)", rx=22)]
    b += [rect(110, 108, 120, 40, "#ff5a6a", rx=20), circle(136, 128, 9, "#ffffff"), rect(152, 122, 60, 12, "#ffffff", rx=6)]
    b += [rect(250, 112, 150, 32, "#ffffff", rx=16, op=0.9), circle(272, 128, 8, "#7c6cf2"), rect(288, 122, 96, 12, "#c9c0f7", rx=6)]
    for i in range(9):
        y = 96 + i * 60
        b += [circle(986, y + 18, 16, ("#ff9fc0", "#9fd2ff", "#ffd88a", "#b9a6ff")[i % 4]),
              rect(1010, y + 6, 80 + (i * 53 % 90), 12, "#d9cdf0", rx=6), rect(1010, y + 24, 140 - (i * 31 % 60), 10, "#ebe3f8", rx=5)]
    # hearts rising from the corner, a progress bar
    for i, (x, y, s) in enumerate(((820, 470, 1.0), (860, 400, 0.7), (800, 360, 0.55), (870, 300, 0.45))):
        b.append(path(f"M {x} {y} c {-30*s} {-30*s} {-60*s} {0} {-30*s} {30*s} l {30*s} {28*s} l {30*s} {-28*s} c {30*s} {-30*s} {0} {-60*s} {-30*s} {-30*s} Z",
                      "#ff6fa5", 0.85 - i * 0.15))
    b += [rect(84, 600, 836, 14, "#ffffff", rx=7, op=0.8), rect(84, 600, 520, 14, "#ff6fa5", rx=7)]
    return svg("\n".join(b), defs)

def cafe():
    defs = (lin("wall", (0, "#fbe9d7"), (1, "#f2d6bb")) + lin("floor", (0, "#c99a74"), (1, "#a87858"))
            + lin("sky", (0, "#ffd9b0"), (1, "#fff1dc")) + rad("lamp", (0, "#fff1bf", 0.9), (0.4, "#ffd98a", 0.35), (1, "#ffd98a", 0)))
    b = [rect(0, 0, W, H, "url(#wall)"), rect(0, 560, W, 160, "url(#floor)"), rect(0, 380, W, 180, "#e8c7a6", op=0.6)]
    b += [rect(0, 372 + 0, W, 10, "#b88a66")]
    # windows on the right with afternoon light
    for x in (820, 1040):
        b += [rect(x, 80, 190, 260, "#a87858", rx=10), rect(x + 12, 92, 166, 236, "url(#sky)", rx=4),
              rect(x + 90, 92, 6, 236, "#a87858"), rect(x + 12, 200, 166, 6, "#a87858")]
    b += [cloud(860, 140, 0.6, "#ffffff", 0.8), cloud(1080, 170, 0.7, "#ffffff", 0.7)]
    # shelves with cups and jars, a chalk menu
    b += [rect(80, 90, 420, 240, "#4d4a45", rx=12), rect(92, 102, 396, 216, "#3d4a44", rx=8)]
    b += [rect(120 + i * 0, 130 + i * 40, 180 + (i * 47 % 120), 8, "#f4efe6", rx=4, op=0.7) for i in range(4)]
    b += [circle(420, 180, 30, "none")] + [path("M 390 250 q 30 -40 60 0", "none", stroke="#f4efe6", sw=4, op=0.7)]
    b += [rect(560, 150, 200, 10, "#8a5d40", rx=4), rect(560, 250, 200, 10, "#8a5d40", rx=4)]
    cols = ["#ffffff", "#ffc9d8", "#c9e6ff", "#ffe3a8"]
    b += [rect(574 + i * 44, 112, 30, 38, cols[i % 4], rx=6) for i in range(4)]
    b += [rect(574 + i * 44, 214, 30, 36, cols[(i + 1) % 4], rx=12) for i in range(4)]
    # counter and stools
    b += [rect(40, 450, 760, 30, "#8a5d40", rx=8), rect(60, 480, 720, 130, "#a87858", rx=6), rect(60, 480, 720, 10, "#7a5038")]
    b += [rect(100 + i * 170, 500, 120, 90, "#b98a66", rx=10, op=0.5) for i in range(4)]
    b += [ellipse(280, 444, 20, 8, "#ffffff"), rect(262, 424, 36, 22, "#ffffff", rx=6), ellipse(520, 444, 18, 7, "#ffffff"),
          rect(504, 426, 32, 20, "#ffc9d8", rx=6)]
    # hanging lamps with their glow
    for x in (200, 460, 700):
        b += [rect(x - 1, 0, 2, 60, "#6b4a36"), path(f"M {x-30} 90 Q {x} 50 {x+30} 90 Z", "#e79b5c"),
              ellipse(x, 140, 150, 120, "url(#lamp)")]
    # a plant in the corner
    b += [path("M 1170 640 L 1180 560 L 1240 560 L 1250 640 Z", "#f2ebe4"), ellipse(1210, 520, 60, 60, "#7cc99a"),
          ellipse(1180, 480, 28, 40, "#8fd8a8"), ellipse(1240, 488, 26, 36, "#6cbf8c")]
    return svg("\n".join(b), defs)

def street_night():
    defs = (lin("sky", (0, "#1b1a4a"), (0.7, "#4a3c86"), (1, "#b46fa6")) + lin("road", (0, "#3a3360"), (1, "#221e40"))
            + rad("lampglow", (0, "#ffe6a0", 0.9), (0.35, "#ffcf7a", 0.35), (1, "#ffcf7a", 0))
            + rad("neon", (0, "#ff7ab8", 0.6), (1, "#ff7ab8", 0)) + rad("neon2", (0, "#7ad8ff", 0.6), (1, "#7ad8ff", 0)))
    b = [rect(0, 0, W, H, "url(#sky)"), stars(60, 0, 0, W, 260, 11), circle(1080, 110, 40, "#fff4d0"), circle(1080, 110, 90, "#fff4d0", 0.1)]
    rng = random.Random(21)
    # far skyline, then the near buildings with lit windows
    x = 0
    while x < W:
        w = rng.randint(60, 120); h = rng.randint(160, 300)
        b.append(rect(x, 520 - h, w, h, "#2e2a5e"))
        x += w
    x = -20
    while x < W:
        w = rng.randint(140, 220); h = rng.randint(260, 420)
        b.append(rect(x, 560 - h, w, h, rng.choice(("#3a3470", "#433a7a", "#362f66"))))
        for wy in range(560 - h + 24, 520, 40):
            for wx in range(x + 18, x + w - 30, 36):
                if rng.random() < 0.55:
                    b.append(rect(wx, wy, 18, 22, rng.choice(("#ffe08a", "#ffd0a0", "#bfe6ff")), op=rng.uniform(0.55, 0.95)))
        x += w + rng.randint(6, 20)
    # neon signs
    b += [rect(180, 250, 110, 50, "none", rx=12, extra=' stroke="#ff7ab8" stroke-width="6"'), ellipse(235, 275, 120, 80, "url(#neon)"),
          rect(860, 300, 60, 120, "none", rx=10, extra=' stroke="#7ad8ff" stroke-width="6"'), ellipse(890, 360, 90, 110, "url(#neon2)")]
    # pavement, road, and street lamps
    b += [rect(0, 560, W, 40, "#4a4278"), rect(0, 600, W, 120, "url(#road)")]
    b += [rect(80 + i * 220, 654, 110, 8, "#ffffff", rx=4, op=0.35) for i in range(6)]
    for x in (140, 640, 1140):
        b += [rect(x - 4, 330, 8, 240, "#241f45"), path(f"M {x} 330 q 0 -30 30 -30 l 10 0", "none", stroke="#241f45", sw=8),
              ellipse(x + 44, 310, 18, 10, "#fff1c0"), ellipse(x + 44, 330, 150, 150, "url(#lampglow)"),
              ellipse(x + 44, 590, 120, 20, "#ffe6a0", 0.18)]
    return svg("\n".join(b), defs)

def event_hall():
    defs = (lin("wall", (0, "#e9e3ff"), (1, "#f9eaf4")) + lin("floor", (0, "#d7cfee"), (1, "#bfb4de"))
            + lin("beam", (0, "#ffffff", 0.6), (1, "#ffffff", 0)))
    b = [rect(0, 0, W, H, "url(#wall)"), rect(0, 500, W, 220, "url(#floor)")]
    # ceiling trusses and lights
    b += [rect(0, 40, W, 14, "#9a90c0"), rect(0, 90, W, 8, "#9a90c0", op=0.7)]
    b += [path(f"M {x} 54 L {x+40} 90 L {x+80} 54", "none", stroke="#9a90c0", sw=5) for x in range(0, W, 80)]
    for x in (160, 480, 800, 1120):
        b += [circle(x, 110, 14, "#fff6d0"), path(f"M {x-14} 110 L {x+14} 110 L {x+120} 560 L {x-120} 560 Z", "url(#beam)", 0.5)]
    # hanging banners
    cols = ["#ff6fa5", "#7c6cf2", "#38c6d9", "#ffb938"]
    for i, x in enumerate(range(80, W, 240)):
        b += [path(f"M {x} 98 L {x+120} 98 L {x+120} 230 L {x+60} 205 L {x} 230 Z", cols[i % 4], 0.9),
              circle(x + 60, 150, 22, "#ffffff", 0.8)]
    # booths with tables and posters
    for i, x in enumerate((40, 360, 680, 1000)):
        b += [rect(x, 300, 260, 200, "#ffffff", rx=10), rect(x + 20, 320, 100, 130, cols[(i + 1) % 4], rx=6, op=0.5),
              rect(x + 140, 320, 100, 60, cols[(i + 2) % 4], rx=6, op=0.45), rect(x - 10, 460, 280, 20, "#8a7fb0", rx=6),
              rect(x, 480, 260, 60, cols[i % 4], rx=4, op=0.8)]
    # the crowd, as soft silhouettes in the foreground
    rng = random.Random(4)
    for i in range(22):
        x = rng.uniform(-20, W + 20); s = rng.uniform(0.8, 1.2); c = rng.choice(("#6f6398", "#7d70a8", "#8a7db5"))
        b += [ellipse(x, 720 - 90 * s, 44 * s, 80 * s, c, 0.85), circle(x, 720 - 180 * s, 26 * s, c, 0.85)]
    return svg("\n".join(b), defs)

def stage():
    defs = (lin("back", (0, "#1a1040"), (1, "#3b1f66")) + lin("floor", (0, "#4a2f7a"), (1, "#20143f"))
            + lin("spot", (0, "#fff4d6", 0.75), (1, "#fff4d6", 0.0)) + lin("spot2", (0, "#ffb3de", 0.6), (1, "#ffb3de", 0))
            + lin("spot3", (0, "#a8e6ff", 0.6), (1, "#a8e6ff", 0)) + lin("curtain", (0, "#c2185b"), (1, "#7b1048"), x2=1, y2=0)
            + rad("pool", (0, "#fff4d6", 0.7), (1, "#fff4d6", 0)))
    b = [rect(0, 0, W, H, "url(#back)")]
    rng = random.Random(8)
    b += [circle(rng.uniform(0, W), rng.uniform(40, 420), rng.uniform(3, 12), rng.choice(("#ffd1ec", "#c9ecff", "#fff1c0")), rng.uniform(0.25, 0.7))
          for _ in range(60)]
    # the big screen at the back with a star
    b += [rect(340, 70, 600, 300, "#2a1a58", rx=16), rect(352, 82, 576, 276, "#4b2f8c", rx=10),
          path("M 640 130 L 662 196 L 732 196 L 676 236 L 698 304 L 640 262 L 582 304 L 604 236 L 548 196 L 618 196 Z", "#ffd84a", 0.85)]
    # stage floor and edge lights
    b += [path("M 0 520 L 1280 520 L 1280 720 L 0 720 Z", "url(#floor)"), rect(0, 512, W, 12, "#ff6fa5", op=0.8)]
    b += [circle(40 + i * 80, 530, 5, "#fff1c0", 0.9) for i in range(16)]
    # spotlights
    b += [path("M 600 0 L 680 0 L 900 620 L 380 620 Z", "url(#spot)"), path("M 120 0 L 170 0 L 520 620 L 300 640 Z", "url(#spot2)"),
          path("M 1110 0 L 1160 0 L 980 640 L 760 620 Z", "url(#spot3)"), ellipse(640, 600, 300, 50, "url(#pool)")]
    # curtains framing the stage
    b += [path("M 0 0 L 200 0 C 170 200 200 420 150 720 L 0 720 Z", "url(#curtain)"),
          path("M 1280 0 L 1080 0 C 1110 200 1080 420 1130 720 L 1280 720 Z", "url(#curtain)"),
          path("M 0 0 L 1280 0 L 1280 46 C 1000 80 280 80 0 46 Z", "#9c1450")]
    b += [path(f"M {x} 0 C {x-10} 240 {x+10} 480 {x-16} 720", "none", stroke="#5e0c36", sw=3, op=0.5) for x in (50, 110, 1170, 1230)]
    return svg("\n".join(b), defs)

def black():
    defs = rad("v", (0, "#1d1a2c", 1), (1, "#05040a", 1))
    return svg(rect(0, 0, W, H, "url(#v)"), defs)

if __name__ == "__main__":
    save("房間", room(False)); save("房間夜晚", room(True)); save("事務所", office()); save("直播畫面", stream())
    save("咖啡廳", cafe()); save("街道夜晚", street_night()); save("活動會場", event_hall()); save("舞台", stage()); save("黑幕", black())
    print("wrote 9 backgrounds under", os.path.normpath(ROOT))
