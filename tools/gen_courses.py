#!/usr/bin/env python3
"""Writes the campaign courses into assets/courses/ and the catalogue in map order.

Each course is a left-to-right run of sections (a pit, a trampoline up to a plateau, a ladder, a
zipline...) whose geometry is fixed here once and reused, so a section that works works on every
course. The lap line at the right end teleports back to the start. Every section can be passed
without a tap (more slowly: a pit throws you out with a trampoline, a missed swing drops you into
one); tapping at the right moment is faster, which is what the hint volumes tell computer runners.

Run it from anywhere:  python3 tools/gen_courses.py   (then check: lap-runners --courses)
The three first maps (sunny_sprint, harbour_loop, canyon_slide) are hand-made and only listed here.
"""
import json
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
COURSES = ROOT / "assets" / "courses"

HAND_MADE = ["sunny_sprint", "harbour_loop", "canyon_slide"]


def r(v):
    return round(v, 3)


class Course:
    def __init__(self, name, comment):
        self.name = name
        self.comment = comment
        self.objs = []
        self.wps = []
        self.arrows = []
        self.normal = []
        self.bonus = []
        self.n = {}
        self.x = 0.0
        self.y = 0.0  # top of the ground the runner is on
        self.start_y = 0.0

    def uid(self, base):
        self.n[base] = self.n.get(base, -1) + 1
        return f"{base}{self.n[base]}"

    def add(self, obj):
        self.objs.append(obj)
        return obj

    # -------------------------------------------------------------- pieces

    def block(self, x0, x1, top, depth=None, tint=True, edge=True, decor=True, arrows=True):
        """A ground block from x0 to x1 whose top is at `top`, reaching `depth` below it."""
        depth = depth if depth is not None else 1.2
        w = x1 - x0
        o = {"name": self.uid("Ground"), "template": "Block",
             "position": [r((x0 + x1) / 2), r(top - depth / 2), 0], "scale": [r(w), r(depth), 4]}
        if tint:
            o["components"] = [{"type": "ThemeTint", "slot": "Ground"}]
        self.add(o)
        if edge and w > 0.6:
            self.add({"name": self.uid("Edge"), "position": [r((x0 + x1) / 2), r(top - 0.16), -2.01],
                      "components": [{"type": "MeshRenderer", "Shape": "RoundedBox", "Size": [r(w - 0.1), 0.3, 0.08],
                                      "Color": "#2e7d32ff", "IsStatic": True},
                                     {"type": "ThemeTint", "slot": "SideLine"}]})
        if arrows and w >= 8:
            a = x0 + 3
            while a < x1 - 3:
                name = self.uid("Arrow")
                self.arrows.append(name)
                self.add({"name": name, "template": "PaintedArrow", "position": [r(a), r(top - 0.5), -2.06],
                          "components": [{"type": "DirectionArrow", "direction": "cc0"}]})
                a += 14
        if decor and w >= 6:
            d = x0 + 2.5
            while d < x1 - 1.5:
                self.add({"name": self.uid("Decor"), "template": "DecorCapsule", "position": [r(d), r(top + 0.8), 1.6],
                          "components": [{"type": "ThemeTint", "slot": "Capsule"}]})
                d += 9

    def wall(self, cx, cy, sx, sy):
        self.add({"name": self.uid("Wall"), "template": "Wall", "position": [r(cx), r(cy), 0], "scale": [r(sx), r(sy), 4]})

    def tramp(self, x, y, direction, power):
        return self.add({"name": self.uid("Trampoline"), "template": "Trampoline", "position": [r(x), r(y), 0],
                         "components": [{"type": "Trampoline", "disabledXVelocity": True, "jumpDirection": direction, "jumpPower": power}]})

    def hint(self, x, y, w=0.6, h=3.0, **flags):
        comp = {"type": "TriggerInfo"}
        comp.update(flags)
        self.add({"name": self.uid("Hint"), "template": "JumpHint", "position": [r(x), r(y), 0], "scale": [r(w), r(h), 1],
                  "components": [comp]})

    def heading(self, x0, x1, y0, y1):
        """Whoever is in here runs right (a runner that slid down a pit wall faces it otherwise)."""
        self.add({"name": self.uid("Heading"), "template": "HeadingVolume", "position": [r((x0 + x1) / 2), r((y0 + y1) / 2), 0],
                  "scale": [r(x1 - x0), r(y1 - y0), 3], "components": [{"type": "DirectionCheck", "MoveDirection": [1, 0, 0]}]})

    def wp(self, x, y):
        name = self.uid("WP")
        self.wps.append(name)
        self.add({"name": name, "position": [r(x), r(y), 0]})

    def point(self, name, x, y):
        self.add({"name": name, "position": [r(x), r(y), 0]})

    def coins(self, points, bonus=False, kind="type1", spacing=1.3):
        """A coin line through these world points (both sets get it unless bonus-only)."""
        x0, y0 = points[0]
        line = {"position": [r(x0), r(y0), 0],
                "components": [{"type": "Spline", "points": [[r(px - x0), r(py - y0), 0] for px, py in points]},
                               {"type": "CoinPath", "coinType": kind, "coinDisance": spacing}]}
        (self.bonus if bonus else self.normal).append(line)

    def both(self, points, kind="type1", spacing=1.3):
        self.coins(points, False, kind, spacing)
        self.coins(points, True, kind, spacing * 0.8)

    # -------------------------------------------------------------- sections
    # Each starts at (self.x, self.y) on solid ground and ends on solid ground further right.

    def start(self):
        self.point("StartPoint", 0, self.y + 1)
        self.wall(-4.5, self.y + 3.5, 1.0, 9)
        self.wp(0, self.y + 1)
        self.block(-4.0, 6.0, self.y)
        self.x = 6.0

    def run(self, w, coins=True):
        x0 = self.x
        self.block(x0, x0 + w, self.y)
        if coins and w >= 6:
            self.coins([(x0 + 1.5, self.y + 1.0), (x0 + w - 1.5, self.y + 1.0)])
            self.coins([(x0 + 1.5, self.y + 1.0), (x0 + w / 2, self.y + 2.2), (x0 + w - 1.5, self.y + 1.0)], bonus=True, kind="type2", spacing=1.0)
        self.x += w

    def pit(self, lead=6.0):
        """A 3.4-wide pit: jump it, or fall in and be thrown out by its trampoline."""
        self.run(lead, coins=False)
        e, y = self.x, self.y
        self.wp(e - 1, y + 1)
        self.wall(e - 0.25, y - 1.7, 0.5, 3.4)
        self.block(e - 0.5, e + 3.9, y - 3.0, depth=0.4, edge=False, decor=False, arrows=False)
        self.tramp(e + 2.3, y - 3.0, [0.15, 1, 0], 19)
        self.wall(e + 3.65, y - 1.7, 0.5, 3.4)
        self.heading(e, e + 1.4, y - 3.0, y - 1.6)
        self.hint(e - 1.0, y + 1.5, isBestWay=True, isDelayedJump=True)
        self.both([(e - 1.5, y + 1.2), (e + 1.7, y + 3.2), (e + 5.0, y + 1.2)], spacing=1.1)
        self.x = e + 3.4
        self.wp(self.x + 1, y + 1)

    def force_pit(self):
        """A wider pit under a glowing force area: jumps inside it go farther; who falls is thrown out."""
        self.run(6.0, coins=False)
        e, y = self.x, self.y
        self.wp(e - 1, y + 1)
        self.add({"name": self.uid("Force"), "template": "ForceArea", "position": [r(e + 1.0), r(y + 2.0), 0], "scale": [7.0, 4.0, 3]})
        self.wall(e - 0.25, y - 1.7, 0.5, 3.4)
        self.block(e - 0.5, e + 4.7, y - 3.0, depth=0.4, edge=False, decor=False, arrows=False)
        self.tramp(e + 3.0, y - 3.0, [0.25, 1, 0], 19)
        self.wall(e + 4.45, y - 1.7, 0.5, 3.4)
        self.heading(e, e + 2.1, y - 3.0, y - 1.6)
        self.hint(e - 0.7, y + 1.5, isBestWay=True, isMinDelayed=True)
        self.both([(e - 1.5, y + 1.5), (e + 2.1, y + 4.0), (e + 5.7, y + 1.5)], spacing=1.0)
        self.x = e + 4.2
        self.wp(self.x + 1, y + 1)

    def tramp_up(self, plateau=14.0):
        """A trampoline that throws everyone up onto a plateau 3 higher."""
        self.run(4.0, coins=False)
        x, y = self.x, self.y
        self.block(x, x + 3.0, y)
        self.tramp(x + 1.3, y, [0.35, 1, 0], 18)
        self.wp(x + 1.3, y + 1)
        top = y + 3.0
        self.block(x + 5.3, x + 5.3 + plateau, top, depth=top + 1.2)
        self.block(x + 3.0, x + 5.3, y, decor=False)
        self.both([(x + 1.3, y + 2.5), (x + 3.5, y + 6.5), (x + 6.5, top + 1.2)], spacing=1.1)
        self.wp(x + 6, top + 1)
        self.x = x + 5.3
        self.y = top
        self.run(plateau, coins=True)

    def drop(self, h, lead=4.0):
        """The floor ends and the next one is h lower."""
        self.run(lead, coins=False)
        self.wp(self.x, self.y + 1)
        self.both([(self.x - 1.0, self.y + 1.2), (self.x + 1.5, self.y + 0.5), (self.x + 3.0, self.y - h + 1.2)], spacing=1.1)
        self.y -= h
        self.wp(self.x + 3, self.y + 1)
        depth = 1.2 if self.y <= 0.01 else self.y + 1.2
        self.block(self.x, self.x + 6, self.y, depth=depth)
        self.x += 6

    def ground_depth(self):
        return 1.2 if self.y <= 0.01 else self.y + 1.2

    def slide(self):
        """From a ledge 6 high down a long shiny slide."""
        x, y = self.x, self.y
        self.block(x, x + 4, y, depth=self.ground_depth())
        e = x + 4
        self.wp(e, y + 1)
        self.add({"name": self.uid("Slide"), "template": "Slide", "position": [r(e + 7.2), r(y - 3.25), 0],
                  "scale": [15.5, 0.6, 4], "rotation": [0, 0, -22]})  # its top edge just under the ledge: no lip to stop on
        self.both([(e + 1.0, y + 0.6), (e + 7.2, y - 1.8), (e + 13.0, y - 4.2)], spacing=1.0)
        self.y = y - 6.0
        self.x = e + 13.5
        self.wp(self.x + 1, self.y + 1)
        self.block(self.x - 1.0, self.x + 6, self.y, depth=self.ground_depth())
        self.x += 6

    def gust(self):
        """A vent whose gust lifts everyone over a low wall (far enough from a pit that nobody lands on it still flying)."""
        x, y = self.x, self.y
        self.block(x, x + 17, y, depth=self.ground_depth())
        self.add({"name": self.uid("Gust"), "template": "BreakForce", "position": [r(x + 9), r(y), 0]})
        self.wall(x + 12, y + 0.6, 0.8, 1.2)
        self.coins([(x + 9, y + 2.0), (x + 11.5, y + 4.5), (x + 14.5, y + 2.0)], spacing=1.0)
        self.coins([(x + 9, y + 1.5), (x + 9, y + 4.0), (x + 11.5, y + 5.0), (x + 14.5, y + 2.0)], bonus=True, spacing=0.9)
        self.wp(x + 15, y + 1)
        self.x += 17

    def mover(self):
        """A ledge gliding back and forth overhead: a perch for coins and an upper line."""
        x, y = self.x, self.y
        self.block(x, x + 14, y, depth=self.ground_depth())
        top = y + 4.2
        self.add({"name": self.uid("Mover"), "template": "MovingBlock", "position": [r(x + 3), r(top), 0], "scale": [3, 0.5, 4],
                  "components": [{"type": "MovingPlatform", "StartPosition": [r(x + 3), r(top), 0], "EndPosition": [r(x + 10), r(top), 0],
                                  "MovementSpeed": 2.0, "WaitingTimeBeforeMoving": 0.6}]})
        self.coins([(x + 3, top + 1.0), (x + 10, top + 1.0)], bonus=True, kind="type3", spacing=1.6)
        self.coins([(x + 2, y + 1.0), (x + 12, y + 1.0)], spacing=1.4)
        self.x += 14

    def speed_strip(self, w=18):
        """A green strip that speeds runners up, and a calm one that takes it back at its end."""
        x, y = self.x, self.y
        self.block(x, x + w, y, depth=self.ground_depth())
        self.add({"name": self.uid("Speed"), "template": "SpeedArea", "position": [r(x + 1.0), r(y + 1.2), 0], "scale": [1.2, 2.4, 3],
                  "components": [{"type": "SpeedArea", "speedMultiplier": 1.35}]})
        self.add({"name": self.uid("Calm"), "layer": 10, "position": [r(x + w - 1.0), r(y + 1.2), 0], "scale": [1.2, 2.4, 3],
                  "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1, 1, 1]},
                                 {"type": "SpeedArea", "speedMultiplier": r(1 / 1.35)}]})
        self.coins([(x + 2, y + 1.0), (x + w - 2, y + 1.0)], spacing=1.6)
        self.coins([(x + 2, y + 1.0), (x + w / 2, y + 2.0), (x + w - 2, y + 1.0)], bonus=True, spacing=1.2)
        self.wp(x + w, y + 1)
        self.x += w

    def flip_floor(self, w=10):
        """A chequered floor that speeds up whoever runs on it."""
        x, y = self.x, self.y
        self.block(x, x + 1.0, y, depth=self.ground_depth())
        self.add({"name": self.uid("Flip"), "template": "FlipPlatform", "position": [r(x + 1 + w / 2), r(y - 0.3), 0], "scale": [r(w), 0.6, 4]})
        self.block(x + 1.0, x + 1 + w, y - 0.6, depth=max(0.6, self.ground_depth() - 0.6), edge=False, decor=False, arrows=False)
        self.coins([(x + 1.5, y + 1.0), (x + w, y + 1.0)], spacing=1.4)
        self.x += w + 1
        self.block(self.x, self.x + 2, y, depth=self.ground_depth(), decor=False)
        self.x += 2

    def ramp(self):
        """A ramp up onto a ledge 2.5 higher."""
        x, y = self.x, self.y
        self.block(x, x + 3, y, depth=self.ground_depth())
        length, angle = 7.0, 20.0
        import math
        rise = length * math.sin(math.radians(angle))
        run = length * math.cos(math.radians(angle))
        self.add({"name": self.uid("Ramp"), "template": "Ramp", "position": [r(x + 3 + run / 2), r(y + rise / 2 - 0.25), 0],
                  "scale": [r(length), 0.5, 4], "rotation": [0, 0, angle]})
        self.wp(x + 3, y + 1)
        self.coins([(x + 3.5, y + 1.2), (x + 3 + run, y + rise + 1.2)], spacing=1.1)
        top = y + rise
        self.x = x + 3 + run
        self.y = top
        self.wp(self.x + 1, top + 1)
        self.block(self.x - 0.3, self.x + 8, top, depth=self.ground_depth())
        self.x += 8

    def portal(self):
        """A glowing ring at the end of a floor that sends everyone onto a higher ledge ahead."""
        x, y = self.x, self.y
        self.block(x, x + 8, y, depth=self.ground_depth())
        arrive = self.uid("PortalExit")
        self.point(arrive, x + 13.5, y + 3.0 + 1.0)
        self.add({"name": self.uid("Portal"), "template": "TeleportVolume", "position": [r(x + 7.0), r(y + 1.2), 0], "scale": [0.8, 2.4, 3],
                  "components": [{"type": "Teleport", "teleportPosition": "@" + arrive, "exitDirection": [1, 0, 0]}],
                  "children": [
                      {"name": "Ring", "components": [{"type": "MeshRenderer", "Shape": "Torus", "Size": [1.0, 0.16, 0], "LocalRotation": [0, 90, 90],
                                                       "Material": {"Color": "#b388ffff", "Emission": 0.9}}]},
                      {"name": "Glow", "components": [{"type": "MeshRenderer", "Shape": "Disc", "Size": [0.9, 0, 0], "LocalRotation": [90, 0, 0],
                                                       "Material": {"Color": "#e1bee799", "Emission": 1.0, "Transparent": True}}]}]})
        self.wall(x + 8.2, y + 3.0, 0.4, 6.0)
        self.coins([(x + 2, y + 1.0), (x + 6, y + 1.0)], spacing=1.2)
        self.wp(x + 7, y + 1)
        top = y + 3.0
        self.x = x + 12.5
        self.y = top
        self.wp(self.x + 1, top + 1)
        self.block(self.x, self.x + 10, top, depth=self.ground_depth())
        self.coins([(self.x + 2, top + 1.0), (self.x + 8, top + 1.0)], bonus=True, spacing=1.0)
        self.x += 10

    def ladder(self):
        """A ladder up the face of a deck 7 high."""
        x, y = self.x, self.y
        self.block(x, x + 4, y, depth=self.ground_depth())
        lx = x + 4.4
        self.add({"name": self.uid("Ladder"), "template": "Ladder", "position": [r(lx), r(y), 0]})
        self.add({"name": self.uid("LadderTop"), "template": "HeadingVolume", "position": [r(lx - 0.6), r(y + 9.2), 0], "scale": [1.8, 0.4, 2],
                  "components": [{"type": "DirectionCheck", "MoveDirection": [1, 0, 0]}]})
        self.wp(lx - 0.5, y + 1)
        self.coins([(lx - 0.4, y + 2.0), (lx - 0.4, y + 7.0)], spacing=1.0)
        top = y + 7.0
        self.wp(lx, top + 1)
        self.x = lx - 0.4
        self.y = top
        self.block(self.x, self.x + 9, top, depth=top - (y - 1.2))
        self.x += 9

    def zipline(self):
        """From a deck, down a cable 23 long to the ground 6.5 lower (the deck must be 7 up)."""
        x, y = self.x, self.y
        s, e = self.uid("ZipStart"), self.uid("ZipEnd")
        sx, sy = x - 2.0, y + 2.9
        ex, ey = sx + 23.0, y - 3.6
        self.point(s, sx, sy)
        self.point(e, ex, ey)
        self.add({"name": self.uid("Zipline"), "template": "Zipline", "components": [{"type": "Zipline", "startPosition": "@" + s, "finishPosition": "@" + e, "speedMultiplier": 1.5}]})
        self.add({"name": self.uid("ZipPost"), "position": [r(ex + 0.4), r(ey - 1.7), 0.6],
                  "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Size": [0.14, 3.7, 0], "Color": "#546e7aff", "IsStatic": True}]})
        self.add({"name": self.uid("ZipPost"), "position": [r(sx - 0.4), r(sy - 1.7), 0.6],
                  "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Size": [0.14, 3.7, 0], "Color": "#546e7aff", "IsStatic": True}]})
        self.both([(sx + 3, sy - 2.2), (ex - 3, ey - 1.3)], spacing=1.5)
        self.wp(sx, y + 1)
        self.wp(ex, ey - 2.5)
        self.y = y - 7.0
        self.block(x, ex + 6, self.y, depth=self.ground_depth(), decor=True)
        self.x = ex + 6

    def rope(self):
        """A hanging rope: everyone is carried up and thrown onto a ledge 4 higher."""
        x, y = self.x, self.y
        self.block(x, x + 6, y, depth=self.ground_depth())
        rx = x + 6.0
        self.add({"name": self.uid("Rope"), "template": "Rope", "position": [r(rx), r(y + 9.6), 0],
                  "components": [{"type": "Rope", "exitForce": [6, 11, 0], "exitDirection": [1, 0, 0], "ropeMultiplier": 0.55}]})
        self.block(x + 6, rx + 3.5, y, depth=self.ground_depth(), edge=False, decor=False, arrows=False)
        self.wp(rx, y + 1)
        self.coins([(rx, y + 3.0), (rx, y + 6.0), (rx + 3.5, y + 7.0)], spacing=1.0)
        top = y + 4.0
        self.wp(rx + 5, top + 1)
        self.x = rx + 3.5
        self.y = top
        self.block(self.x, self.x + 9.5, top, depth=self.ground_depth())
        self.x += 9.5

    def pole(self):
        """Off a ledge onto a striped pole, and down it to the ground 4 lower."""
        x, y = self.x, self.y
        self.block(x, x + 3, y, depth=self.ground_depth())
        px = x + 4.0
        self.add({"name": self.uid("Pole"), "template": "Pole", "position": [r(px), r(y - 4.0), 0],
                  "components": [{"type": "PolePlatform", "poleType": "Fire", "exitDirection": [1, 0, 0]}]})
        self.wp(px, y)
        self.coins([(px, y - 0.5), (px, y - 3.0), (px + 3.0, y - 3.0)], spacing=1.0)
        self.y = y - 4.0
        self.block(x + 3, px + 8, self.y, depth=self.ground_depth())
        self.wp(px + 4, self.y + 1)
        self.x = px + 8

    def swing(self):
        """A swinging bar over a pit too wide to jump: jump to catch it and it throws you across; who falls is thrown out."""
        self.run(5.0, coins=False)
        e, y = self.x, self.y
        hub = (e + 3.5, y + 7.0)
        self.add({"name": self.uid("Swing"), "template": "SwingRight", "position": [r(hub[0]), r(hub[1]), 0]})
        self.add({"name": self.uid("Gantry"), "template": "Wall", "position": [r(hub[0]), r(hub[1] + 0.4), 0], "scale": [2.8, 0.4, 4]})
        self.wall(e - 0.25, y - 1.7, 0.5, 3.4)
        self.block(e - 0.5, e + 6.5, y - 3.0, depth=0.4, edge=False, decor=False, arrows=False)
        # By the far wall, so whoever drops in anywhere meets it; thrown low and far, under the bar's sweep.
        self.tramp(e + 4.9, y - 3.0, [0.45, 1, 0], 19)
        self.wall(e + 6.25, y - 1.7, 0.5, 3.4)
        self.heading(e, e + 4.0, y - 3.0, y - 1.6)
        # The jump that catches the bar is part of the swing: a swing hint (its jump comes after the swing delay).
        self.hint(e - 0.6, y + 1.5, isSwing=True)
        # Let go near the forward end of the sweep (the body reaches 3 ahead of the hub and 3 below it).
        self.hint(hub[0] + 2.6, hub[1] - 2.4, w=1.2, h=1.6, isSwing=True)
        self.both([(e + 0.5, y + 3.0), (e + 3.5, y + 4.5), (e + 7.0, y + 4.0), (e + 10.0, y + 1.2)], spacing=1.1)
        self.wp(e + 3.5, y + 1)
        self.x = e + 6.0
        self.wp(self.x + 2, y + 1)
        self.block(self.x, self.x + 8, y, depth=self.ground_depth())
        self.x += 8

    def boots(self):
        """Jump onto a ledge with an air-boots pad; hover, then tap to fly far ahead. Who stays low runs under."""
        self.run(4.0, coins=False)
        x, y = self.x, self.y
        self.block(x, x + 20, y, depth=self.ground_depth())
        ledge = y + 2.15  # just above the head of a runner on the floor, just below the top of a jump
        # A jump starting as the body meets the hint peaks 2.7 further on: the ledge begins there.
        self.add({"name": self.uid("BootsLedge"), "template": "Block", "position": [r(x + 3.33), r(ledge - 0.1), 0], "scale": [4.0, 0.2, 4],
                  "components": [{"type": "ThemeTint", "slot": "Ground"}]})
        self.add({"name": self.uid("Boots"), "template": "AirBootsPad", "position": [r(x + 3.6), r(ledge + 0.2), 0],
                  "components": [{"type": "AirBootsPlatform", "exitDirection": [12, 16, 0], "disabledXVelocity": True}]})
        self.hint(x - 1.4, y + 1.5, isBestWay=True, isMinDelayed=True)
        # Rising on the jets is a climb: the driver jumps (leaves the boots) once it is up there.
        self.hint(x + 3.6, ledge + 2.6, w=1.0, h=0.6, isClimbingUp=True)
        self.coins([(x + 4.5, ledge + 3.0), (x + 9.0, ledge + 5.5), (x + 15.0, y + 1.5)], spacing=1.2)
        self.coins([(x + 4.5, ledge + 3.0), (x + 9.0, ledge + 6.0), (x + 14.0, ledge + 3.0), (x + 18.0, y + 1.2)], bonus=True, kind="type3", spacing=1.2)
        self.coins([(x + 1.0, y + 1.0), (x + 18.0, y + 1.0)], spacing=2.0)
        self.wp(x + 4, y + 1)
        self.wp(x + 18, y + 1)
        self.x += 20

    def finish(self, tail=10.0):
        x, y = self.x, self.y
        self.block(x, x + tail + 6, y, depth=self.ground_depth())
        lap = x + tail
        self.add({"name": "LapLine", "template": "LapGate", "position": [r(lap), r(y), 0],
                  "components": [{"type": "LevelFinish", "finishDirection": [1, 0, 0], "isTeleportFinish": True,
                                  "teleportPosition": "@StartPoint", "teleportDirection": [1, 0, 0]}]})
        self.wall(x + tail + 6.5, y + 3.5, 1.0, 9)
        self.coins([(x + 1.5, y + 1.0), (lap - 1.5, y + 1.0)], bonus=True, kind="type3", spacing=1.0)
        self.wp(lap, y + 1)

    # -------------------------------------------------------------- output

    def write(self):
        wps = ["@" + w for w in self.wps]
        top = {"name": "Course",
               "components": [
                   {"type": "Level", "startPosition": "@StartPoint", "finishPosition": "@LapLine", "startDirection": [1, 0, 0],
                    "navMesh": "@Course", "normalGoldPath": "@NormalCoins", "bonusGoldPath": "@BonusCoins"},
                   {"type": "NavMeshManager", "waypoints": wps},
                   {"type": "DirectionArrowManager", "arrows": ["@" + a for a in self.arrows]}],
               "children": self.objs + [
                   {"name": "NormalCoins", "children": [dict(name=f"Line{i}", **c) for i, c in enumerate(self.normal)]},
                   {"name": "BonusCoins", "active": False, "children": [dict(name=f"Line{i}", **c) for i, c in enumerate(self.bonus)]}]}
        doc = {"name": self.name, "comment": self.comment + " Generated by tools/gen_courses.py.", "objects": [top]}
        (COURSES / f"{self.name}.json").write_text(json.dumps(doc, indent=1) + "\n")


def course(name, comment, sections):
    c = Course(name, comment)
    c.start()
    for s in sections:
        if isinstance(s, tuple):
            getattr(c, s[0])(*s[1:])
        else:
            getattr(c, s)()
    c.finish()
    c.write()
    return name


# Map order: gentle first, the long and mixed ones last.
CATALOGUE = [
    course("meadow_hop", "Two pits and a trampoline plateau: the first steps.",
           [("run", 8), "pit", ("run", 6), "tramp_up", ("drop", 3), "pit", ("run", 8)]),
    course("gusty_ridge", "A gust over a wall, pits, a ramp and a slide down.",
           ["gust", ("run", 4), "pit", "ramp", ("run", 4), "tramp_up", ("run", 2), "slide", "pit", ("run", 6)]),
    course("coin_garden", "Bonus garden: long easy runs strung with coins, a gust and a speed strip.",
           [("run", 14), "gust", "pit", "speed_strip", "pit", "tramp_up", ("drop", 3), ("run", 12)]),
    course("ladder_lane", "Up a ladder, along the deck and down the zipline; pits before and after.",
           ["pit", ("run", 4), "ladder", "zipline", ("run", 4), "pit", ("run", 6)]),
    course("rope_yard", "A rope up to a ledge, a pole down, then a force-area pit and a pit.",
           ["pit", ("run", 4), "rope", "pole", ("run", 4), "force_pit", ("run", 6), "pit"]),
    course("checker_flats", "Chequered floors that speed you up, pits between them and a moving ledge.",
           ["flip_floor", "pit", "flip_floor", "mover", "speed_strip", "pit", ("run", 6)]),
    course("portal_park", "A portal up to a ledge, a slide back down and two pits.",
           [("run", 6), "pit", "portal", ("run", 2), "tramp_up", "slide", ("run", 4), "pit", ("run", 6)]),
    course("swing_street", "A swinging bar over a wide pit, a gust, a ramp and pits.",
           ["pit", ("run", 4), "swing", "gust", "ramp", ("drop", 2.394), "pit", ("run", 6)]),
    course("booster_bay", "Air boots over a long floor, a speed strip and pits.",
           [("run", 6), "boots", "pit", "speed_strip", "pit", ("run", 4), "force_pit", ("run", 6)]),
    course("bonus_boulevard", "Bonus run: trampolines, a moving ledge and coin arcs everywhere.",
           [("run", 10), "tramp_up", ("drop", 3), "mover", "pit", "gust", "pit", ("run", 12)]),
    course("high_wire", "Ladder, zipline, rope and pole in one lap, with pits between.",
           [("run", 6), "ladder", "zipline", "pit", "rope", "pole", ("run", 4), "pit"]),
    course("swing_park", "A swing, a force-area pit, a flip floor, air boots and pits.",
           [("run", 6), "swing", "pit", "force_pit", "flip_floor", "boots", "pit", ("run", 6)]),
    course("sky_boots", "Air boots twice, a portal, a slide and pits.",
           [("run", 6), "boots", "pit", "portal", ("run", 2), "tramp_up", "slide", "boots", "pit", ("run", 4)]),
    course("ramp_run", "Ramps up, drops down, a gust and a moving ledge.",
           ["ramp", ("drop", 2.394), "pit", "ramp", "mover", ("drop", 2.394), "gust", "pit"]),
    course("ladder_loop", "Two ladders and their ziplines with pits between.",
           [("run", 4), "ladder", "zipline", "pit", "ladder", "zipline", "pit", ("run", 4)]),
    course("pole_position", "Ropes up and poles down, a speed strip and pits between.",
           ["pit", "rope", "pole", "speed_strip", "rope", "pole", "force_pit", "pit", ("run", 4)]),
    course("portal_maze", "Portals, flip floors, a swing and pits.",
           [("run", 4), "portal", "flip_floor", ("drop", 3), "pit", "portal", "swing", ("drop", 3), "pit", ("run", 4)]),
    course("gale_canyon", "Gusts, slides, pits and a force-area pit, high and low.",
           ["gust", "pit", "tramp_up", "tramp_up", "slide", "force_pit", "gust", "tramp_up", "tramp_up", "slide", "pit", ("run", 4)]),
    course("bonus_sky", "Bonus run in the air: boots, zipline and coins to the horizon.",
           [("run", 6), "boots", "pit", "ladder", "zipline", "speed_strip", "pit", ("run", 8)]),
    course("grand_tour", "Every trick in one long lap: ladder, zipline, rope, pole, swing, boots and more.",
           [("run", 4), "ladder", "zipline", "pit", "rope", "pole", "swing", "boots", "pit", "portal", ("run", 2),
            "ramp", "mover", ("drop", 2.394 + 3.0), "flip_floor", "force_pit", "speed_strip", "pit", ("run", 4)]),
]


# Coin lines of the hand-made courses: (points, bonus only, kind).
HAND_MADE_COINS = {
    "sunny_sprint": [
        ([(1, 1.0), (8, 1.0)], False, "type1"), ([(8.5, 1.2), (11.7, 3.2), (15, 1.2)], False, "type1"),
        ([(20, 2.5), (22.5, 6.5), (26, 5.2)], False, "type1"), ([(27, 5.0), (38, 5.0)], False, "type1"),
        ([(50.5, 1.2), (53.7, 3.2), (57, 1.2)], False, "type1"), ([(59, 1.0), (68, 1.0)], False, "type1"),
        ([(1, 1.0), (4.5, 2.2), (8, 1.0)], True, "type2"), ([(15, 1.0), (19, 1.0)], True, "type1"),
        ([(27, 5.0), (32, 6.4), (38, 5.0)], True, "type3"), ([(41, 3.5), (44, 1.2), (49, 1.2)], True, "type1"),
        ([(59, 1.0), (63.5, 2.4), (68, 1.0)], True, "type2")],
    "harbour_loop": [
        ([(-6, 1.0), (10, 1.0)], False, "type1"), ([(10.5, 1.2), (13.7, 3.2), (17, 1.2)], False, "type1"),
        ([(18, 1.0), (36, 1.0)], False, "type1"), ([(30, 6.0), (14, 6.0)], False, "type1"),
        ([(13, 6.2), (10.2, 8.0), (7, 6.2)], False, "type1"), ([(6, 6.0), (-3, 6.0)], False, "type1"),
        ([(-6, 1.0), (2, 2.4), (10, 1.0)], True, "type2"), ([(18, 1.0), (27, 2.4), (36, 1.0)], True, "type2"),
        ([(37.5, 2.0), (37.5, 6.0), (34, 8.0)], True, "type3"), ([(30, 6.0), (22, 7.4), (14, 6.0)], True, "type1"),
        ([(6, 6.0), (1.5, 7.4), (-3, 6.0)], True, "type1")],
    "canyon_slide": [
        ([(1, 7.0), (12, 7.0)], False, "type1"), ([(15, 6.0), (21, 3.6), (27, 1.4)], False, "type1"),
        ([(37, 2.2), (40, 4.4), (43.5, 2.2)], False, "type1"), ([(52.5, 1.2), (55.7, 3.2), (59, 1.2)], False, "type1"),
        ([(61, 1.0), (82, 1.0)], False, "type1"),
        ([(1, 7.0), (6.5, 8.4), (12, 7.0)], True, "type2"), ([(44, 5.5), (50, 5.5)], True, "type3"),
        ([(29, 1.0), (36, 1.0)], True, "type1"), ([(61, 1.0), (71.5, 2.4), (82, 1.0)], True, "type2")],
}


def add_coins_to_hand_made():
    """Puts (or replaces) the coin sets of the hand-made courses; nothing else in them changes."""
    for name, lines in HAND_MADE_COINS.items():
        path = COURSES / f"{name}.json"
        doc = json.loads(path.read_text())
        top = doc["objects"][0]
        c = Course(name, "")
        for points, bonus, kind in lines:
            if bonus:
                c.coins(points, True, kind, 1.0)
            else:
                c.both(points, kind, 1.3)
        top["children"] = [o for o in top["children"] if o.get("name") not in ("NormalCoins", "BonusCoins")]
        top["children"] += [
            {"name": "NormalCoins", "children": [dict(name=f"Line{i}", **l) for i, l in enumerate(c.normal)]},
            {"name": "BonusCoins", "active": False, "children": [dict(name=f"Line{i}", **l) for i, l in enumerate(c.bonus)]}]
        level = next(comp for comp in top["components"] if comp["type"] == "Level")
        level["normalGoldPath"] = "@NormalCoins"
        level["bonusGoldPath"] = "@BonusCoins"
        path.write_text(json.dumps(doc, indent=1) + "\n")


def main():
    add_coins_to_hand_made()
    names = HAND_MADE + CATALOGUE
    (COURSES / "catalogue.json").write_text(json.dumps({"courses": names}, indent=1) + "\n")
    print(f"{len(CATALOGUE)} courses written, {len(names)} in the catalogue")


if __name__ == "__main__":
    main()
