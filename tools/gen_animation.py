"""Writes the runner's clips (assets/animation/clips/*.json). The JSON files are what ship and may be
edited by hand; run this again only to regenerate them all."""
import json, math, os, sys
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
OUT = str(ROOT / "assets" / "animation" / "clips")

# ---------------------------------------------------------------- math (same conventions as the C# code)
def qmul(a, b):
    ax, ay, az, aw = a; bx, by, bz, bw = b
    return (aw*bx + ax*bw + ay*bz - az*by,
            aw*by - ax*bz + ay*bw + az*bx,
            aw*bz + ax*by - ay*bx + az*bw,
            aw*bw - ax*bx - ay*by - az*bz)

def axis(ax, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (ax[0]*s, ax[1]*s, ax[2]*s, math.cos(h))

def euler(e):
    x, y, z = e
    return qmul(qmul(axis((0,1,0), y), axis((1,0,0), x)), axis((0,0,1), z))

def rot(q, v):
    x, y, z, w = q
    vx, vy, vz = v
    # v' = q v q*
    tx = 2*(y*vz - z*vy); ty = 2*(z*vx - x*vz); tz = 2*(x*vy - y*vx)
    return (vx + w*tx + (y*tz - z*ty), vy + w*ty + (z*tx - x*tz), vz + w*tz + (x*ty - y*tx))

SKEL = json.loads("".join(l for l in open(ROOT / "assets" / "animation" / "skeleton.json") if not l.strip().startswith("//")))
JOINTS = [j["name"] for j in SKEL["joints"]]
PARENT = {j["name"]: j["parent"] for j in SKEL["joints"]}
RESTPOS = {j["name"]: tuple(j["position"]) for j in SKEL["joints"]}

def fk(pose, root_offset=(0,0,0)):
    """pose: joint -> euler; returns joint -> model-space position."""
    pos, q = {}, {}
    for j in JOINTS:
        lq = euler(pose.get(j, (0,0,0)))
        p = PARENT[j]
        if p is None:
            pos[j] = tuple(RESTPOS[j][i] + root_offset[i] for i in range(3)); q[j] = lq
        else:
            r = rot(q[p], RESTPOS[j])
            pos[j] = tuple(pos[p][i] + r[i] for i in range(3)); q[j] = qmul(q[p], lq)
    return pos

def fk_full(pose, root_offset=(0,0,0)):
    pos, q = {}, {}
    for j in JOINTS:
        lq = euler(pose.get(j, (0,0,0)))
        p = PARENT[j]
        if p is None:
            pos[j] = tuple(RESTPOS[j][i] + root_offset[i] for i in range(3)); q[j] = lq
        else:
            r_ = rot(q[p], RESTPOS[j])
            pos[j] = tuple(pos[p][i] + r_[i] for i in range(3)); q[j] = qmul(q[p], lq)
    return pos, q

def lowest(pose, root_offset=(0,0,0)):
    """Lowest point of the body surface: toes/heels, knees, backside (rough mesh radii)."""
    pos, q = fk_full(pose, root_offset)
    ys = []
    for side in "LR":
        f = "foot" + side
        toe = rot(q[f], (0, -0.02, 0.17))
        ys.append(pos[f][1] - 0.055)
        ys.append(pos[f][1] + toe[1] - 0.055)
        ys.append(pos["lowerLeg" + side][1] - 0.085)
    ys.append(pos["hips"][1] - 0.17)
    return min(ys)

def ground(c, phases=None, lift=None):
    """Sets the root's y at the given phases so the lowest point touches y = 0 (plus an optional lift per phase)."""
    keys = dict(c.root or [])
    phases = phases if phases is not None else sorted(keys)
    for p in phases:
        x, y, z = keys.get(p, (0, 0, 0))
        low = lowest(c.pose_at(p), (x, 0, z))
        keys[p] = (x, -low + (lift or {}).get(p, 0.0), z)
    c.root = sorted(keys.items())

def mirror(e):
    return (e[0], -e[1], -e[2])

def r(v, n=3):
    v = round(v, n)
    return 0 if v == 0 else (int(v) if v == int(v) else v)

# ---------------------------------------------------------------- clip building
class Clip:
    def __init__(self, name, length, loop, interp="smooth"):
        self.name, self.length, self.loop, self.interp = name, length, loop, interp
        self.tracks = {}        # joint -> [(phase, euler)]
        self.root = None        # [(phase, xyz)]
        self.motion = None

    def track(self, joint, keys):
        assert joint in JOINTS, joint
        self.tracks[joint] = sorted(keys, key=lambda k: k[0])
        return self

    def pair(self, left_joint, keys, shift=0.0):
        """Left joint keys and the mirrored right side, optionally half a cycle apart."""
        self.track(left_joint, keys)
        right = left_joint[:-1] + "R"
        mk = [(p, mirror(e)) for p, e in keys]
        if shift:
            if self.loop and mk and mk[-1][0] >= 1.0 - 1e-9 and mk[0][0] <= 1e-9:
                mk = mk[:-1]
            mk = [((p + shift) % 1.0, e) for p, e in mk]
            mk.sort(key=lambda k: k[0])
        self.track(right, mk)
        return self

    def pose_at(self, phase):
        """Linear estimate of the pose at a phase (used only to place the root for grips)."""
        out = {}
        for j, keys in self.tracks.items():
            out[j] = sample_linear(keys, phase, self.loop)
        return out

    def write(self):
        lines = ["{",
                 f'  "name": {json.dumps(self.name)},',
                 f'  "length": {r(self.length)},',
                 f'  "loop": {"true" if self.loop else "false"},',
                 f'  "interpolation": "{self.interp}",',
                 '  "tracks": [']
        tl = []
        for j in JOINTS:
            if j not in self.tracks: continue
            keys = ", ".join("[" + ", ".join(str(r(v, 2 if i else 4)) for i, v in enumerate((p * self.length,) + tuple(e))) + "]"
                             for p, e in self.tracks[j])
            tl.append(f'    {{ "joint": "{j}", "euler": [{keys}] }}')
        lines.append(",\n".join(tl))
        lines.append("  ]" + ("," if self.root or self.motion else ""))
        extra = []
        for field, keys in (("rootPosition", self.root), ("rootMotion", self.motion)):
            if keys:
                ks = ", ".join("[" + ", ".join(str(r(v, 4 if i == 0 else 3)) for i, v in enumerate((p * self.length,) + tuple(xyz))) + "]" for p, xyz in keys)
                extra.append(f'  "{field}": [{ks}]')
        if extra: lines.append(",\n".join(extra))
        lines.append("}")
        fn = self.name.lower().replace(" ", "-") + ".json"
        with open(os.path.join(OUT, fn), "w") as f:
            f.write("\n".join(lines) + "\n")

def sample_linear(keys, phase, loop):
    if len(keys) == 1: return keys[0][1]
    if phase <= keys[0][0]: return keys[0][1]
    for (p0, e0), (p1, e1) in zip(keys, keys[1:]):
        if p0 <= phase <= p1:
            u = (phase - p0) / (p1 - p0)
            return tuple(a + (b - a) * u for a, b in zip(e0, e1))
    return keys[-1][1]

CLIPS = []
def new(*a, **k):
    c = Clip(*a, **k); CLIPS.append(c); return c

def cyc(values, phases=None):
    """Evenly spaced loop keys, closing on the first value."""
    n = len(values)
    ph = phases or [i / n for i in range(n)]
    return [(p, v) for p, v in zip(ph, values)] + [(1.0, values[0])]

# ---------------------------------------------------------------- idle and start
c = new("Idle", 2.4, True)
c.track("spine", cyc([(0,0,0), (-2,0,0)], [0, 0.5]))
c.track("chest", cyc([(1,0,0), (-3,0,0)], [0, 0.5]))
c.track("neck", cyc([(2,0,0), (0,0,0)], [0, 0.5]))
c.track("head", [(0, (0,0,0)), (0.3, (-3,8,0)), (0.6, (2,-6,0)), (1.0, (0,0,0))])
c.pair("shoulderL", cyc([(0,0,0), (0,0,-3)], [0, 0.5]))
c.pair("upperArmL", cyc([(0,0,-7), (-3,0,-9)], [0, 0.5]))
c.pair("lowerArmL", cyc([(-12,0,0), (-16,0,0)], [0, 0.5]))
c.pair("upperLegL", [(0, (0,0,-2))])
c.root = cyc([(0,0,0), (0,-0.008,0)], [0, 0.5])

c = new("Ready", 1.6, True)
c.track("hips", [(0, (8,0,0))])
c.track("spine", cyc([(16,0,0), (18,0,0)], [0, 0.5]))
c.track("chest", cyc([(10,0,0), (12,0,0)], [0, 0.5]))
c.track("head", [(0, (-24,0,0))])
c.track("upperArmL", [(0, (35,0,-8))]); c.track("lowerArmL", [(0, (-70,0,0))])
c.track("upperArmR", [(0, (-45,0,8))]); c.track("lowerArmR", [(0, (-80,0,0))])
c.track("upperLegL", [(0, (-45,0,-3))]); c.track("lowerLegL", [(0, (55,0,0))]); c.track("footL", [(0, (-10,0,0))])
c.track("upperLegR", [(0, (18,0,3))]); c.track("lowerLegR", [(0, (45,0,0))]); c.track("footR", [(0, (20,0,0))])
c.root = cyc([(0,-0.13,0.02), (0,-0.14,0.02)], [0, 0.5])
ground(c)

# ---------------------------------------------------------------- run cycles (left leg forward at phase 0)
def run(name, length, thigh, knee, arm, elbow, lean, bob, head):
    c = new(name, length, True)
    tf, tb = thigh          # forward / back swing of the thigh
    kmin, kmax = knee
    c.pair("upperLegL", [(0.0, (-tf,0,0)), (0.2, (-tf*0.1,0,0)), (0.4, (tb,0,0)), (0.55, (tb*0.8,0,0)),
                          (0.75, (-tf*1.05,0,0)), (0.9, (-tf*1.1,0,0)), (1.0, (-tf,0,0))], shift=0.5)
    c.pair("lowerLegL", [(0.0, (kmin,0,0)), (0.2, (kmin+15,0,0)), (0.4, (kmin+5,0,0)), (0.55, (kmax,0,0)),
                          (0.75, (kmax*0.85,0,0)), (0.9, (kmin+20,0,0)), (1.0, (kmin,0,0))], shift=0.5)
    c.pair("footL", [(0.0, (-12,0,0)), (0.2, (0,0,0)), (0.4, (30,0,0)), (0.6, (25,0,0)), (0.85, (-5,0,0)), (1.0, (-12,0,0))], shift=0.5)
    # arms swing against the legs: right arm forward while the left leg is forward
    c.pair("upperArmL", [(0.0, (arm,0,-8)), (0.5, (-arm,0,-8)), (1.0, (arm,0,-8))], shift=0.5)
    c.pair("lowerArmL", [(0.0, (-elbow+15,0,0)), (0.5, (-elbow-15,0,0)), (1.0, (-elbow+15,0,0))], shift=0.5)
    # pelvis turns with the forward leg (+y brings the left hip forward), the chest against it
    c.track("hips", [(0.0, (lean*0.3,7,0)), (0.5, (lean*0.3,-7,0)), (1.0, (lean*0.3,7,0))])
    c.track("spine", [(0.0, (lean*0.5,-4,0)), (0.5, (lean*0.5,4,0)), (1.0, (lean*0.5,-4,0))])
    c.track("chest", [(0.0, (lean*0.4,-7,0)), (0.5, (lean*0.4,7,0)), (1.0, (lean*0.4,-7,0))])
    c.track("head", [(0, (head,0,0))])
    c.root = [(0.0, (0,-bob,0)), (0.25, (0,bob*0.6,0)), (0.5, (0,-bob,0)), (0.75, (0,bob*0.6,0)), (1.0, (0,-bob,0))]
    return c

run("Run Jog", 0.8, (28, 20), (12, 75), 28, 85, 10, 0.025, -6)
run("Run", 0.6, (45, 32), (15, 105), 48, 90, 26, 0.04, -16)
run("Run Sprint", 0.46, (62, 40), (18, 125), 68, 95, 38, 0.05, -24)

# ---------------------------------------------------------------- jumps
c = new("Jump Start", 0.3, False)
c.track("hips", [(0, (12,0,0)), (0.45, (4,0,0)), (1, (-4,0,0))])
c.track("spine", [(0, (20,0,0)), (0.5, (5,0,0)), (1, (0,0,0))])
c.track("chest", [(0, (10,0,0)), (1, (-4,0,0))])
c.track("head", [(0, (-20,0,0)), (1, (-8,0,0))])
c.pair("upperArmL", [(0, (40,0,-10)), (0.5, (-90,0,-12)), (1, (-150,0,-18))])
c.pair("lowerArmL", [(0, (-30,0,0)), (0.5, (-40,0,0)), (1, (-25,0,0))])
c.track("upperLegL", [(0, (-50,0,-3)), (0.5, (-15,0,-3)), (1, (-65,0,-3))])
c.track("lowerLegL", [(0, (85,0,0)), (0.5, (20,0,0)), (1, (95,0,0))])
c.track("footL", [(0, (-15,0,0)), (0.5, (30,0,0)), (1, (20,0,0))])
c.track("upperLegR", [(0, (-40,0,3)), (0.5, (5,0,3)), (1, (22,0,3))])
c.track("lowerLegR", [(0, (75,0,0)), (0.5, (10,0,0)), (1, (45,0,0))])
c.track("footR", [(0, (-10,0,0)), (0.5, (40,0,0)), (1, (35,0,0))])
c.root = [(0, (0,-0.16,0)), (0.5, (0,-0.02,0)), (1, (0,0,0))]
ground(c, [0, 0.5])

c = new("Jump Rise", 0.6, True)
c.track("hips", [(0, (-4,0,0))])
c.track("spine", cyc([(0,0,0), (-3,0,0)], [0, 0.5]))
c.track("head", [(0, (-10,0,0))])
c.pair("upperArmL", cyc([(-150,0,-18), (-140,0,-24)], [0, 0.5]))
c.pair("lowerArmL", cyc([(-25,0,0), (-35,0,0)], [0, 0.5]))
c.track("upperLegL", cyc([(-68,0,-3), (-60,0,-3)], [0, 0.5])); c.track("lowerLegL", [(0, (95,0,0))]); c.track("footL", [(0, (20,0,0))])
c.track("upperLegR", cyc([(22,0,3), (16,0,3)], [0, 0.5])); c.track("lowerLegR", [(0, (50,0,0))]); c.track("footR", [(0, (35,0,0))])

c = new("Fall", 0.5, True)
c.track("hips", [(0, (2,0,0))])
c.track("spine", cyc([(-6,0,3), (-6,0,-3)], [0, 0.5]))
c.track("head", [(0, (8,0,0))])
c.pair("upperArmL", [(0, (-130,0,-50)), (0.5, (-110,0,-60)), (1, (-130,0,-50))], shift=0.5)
c.pair("lowerArmL", [(0, (-20,0,0)), (0.5, (-40,0,0)), (1, (-20,0,0))], shift=0.5)
c.track("upperLegL", cyc([(-35,0,-6), (-25,0,-6)], [0, 0.5])); c.track("lowerLegL", cyc([(45,0,0), (30,0,0)], [0, 0.5]))
c.track("footL", [(0, (-10,0,0))])
c.track("upperLegR", cyc([(8,0,6), (0,0,6)], [0, 0.5])); c.track("lowerLegR", cyc([(30,0,0), (45,0,0)], [0, 0.5]))
c.track("footR", [(0, (10,0,0))])

c = new("Land", 0.32, False)
c.track("hips", [(0, (14,0,0)), (1, (6,0,0))])
c.track("spine", [(0, (22,0,0)), (1, (8,0,0))])
c.track("chest", [(0, (8,0,0)), (1, (4,0,0))])
c.track("head", [(0, (-22,0,0)), (1, (-8,0,0))])
c.pair("upperArmL", [(0, (-55,0,-35)), (1, (-15,0,-12))])
c.pair("lowerArmL", [(0, (-35,0,0)), (1, (-60,0,0))])
c.pair("upperLegL", [(0, (-65,0,-5)), (1, (-25,0,-3))])
c.pair("lowerLegL", [(0, (100,0,0)), (1, (35,0,0))])
c.pair("footL", [(0, (-20,0,0)), (1, (-6,0,0))])
c.root = [(0, (0,-0.26,0)), (0.35, (0,-0.22,0)), (1, (0,-0.05,0))]
ground(c, [0, 0.35, 1])

def flip_root(angles_phases, pivot):
    """Root offsets that turn the body about `pivot` (relative to the hips) instead of the hips joint."""
    out = []
    for p, a in angles_phases:
        rp = rot(euler((a,0,0)), pivot)
        out.append((p, tuple(pivot[i] - rp[i] for i in range(3))))
    return out

c = new("Double Jump", 0.55, False)
flip = [(0, 0), (0.12, 70), (0.3, 180), (0.48, 290), (0.68, 360), (1.0, 360)]
c.track("hips", [(p, (a,0,0)) for p, a in flip])
c.track("spine", [(0, (10,0,0)), (0.2, (35,0,0)), (0.6, (35,0,0)), (1, (0,0,0))])
c.track("chest", [(0, (5,0,0)), (0.2, (20,0,0)), (0.6, (20,0,0)), (1, (0,0,0))])
c.track("head", [(0, (0,0,0)), (0.2, (25,0,0)), (0.6, (25,0,0)), (1, (-5,0,0))])
c.pair("upperArmL", [(0, (-150,0,-20)), (0.2, (-75,0,-15)), (0.6, (-75,0,-15)), (1, (-140,0,-25))])
c.pair("lowerArmL", [(0, (-20,0,0)), (0.2, (-70,0,0)), (0.6, (-70,0,0)), (1, (-25,0,0))])
c.pair("upperLegL", [(0, (-30,0,-3)), (0.2, (-120,0,-6)), (0.6, (-120,0,-6)), (1, (-30,0,-3))])
c.pair("lowerLegL", [(0, (50,0,0)), (0.2, (135,0,0)), (0.6, (135,0,0)), (1, (40,0,0))])
c.pair("footL", [(0, (20,0,0)), (0.2, (30,0,0)), (1, (10,0,0))])
c.root = flip_root(flip, (0, 0.12, 0.1))

c = new("Long Jump", 0.7, True)
c.track("hips", [(0, (-8,0,0))])
c.track("spine", cyc([(18,0,0), (22,0,0)], [0, 0.5]))
c.track("chest", [(0, (10,0,0))])
c.track("head", [(0, (-20,0,0))])
c.pair("upperArmL", cyc([(-120,0,-15), (-100,0,-20)], [0, 0.5]))
c.pair("lowerArmL", [(0, (-15,0,0))])
c.pair("upperLegL", cyc([(-80,0,-4), (-72,0,-4)], [0, 0.5]), shift=0.5)
c.pair("lowerLegL", cyc([(20,0,0), (35,0,0)], [0, 0.5]), shift=0.5)
c.pair("footL", [(0, (-15,0,0))])

# ---------------------------------------------------------------- wall (the wall is ahead, at +z)
c = new("Wall Slide", 0.36, True)
c.track("hips", [(0, (8,0,0))])
c.track("spine", cyc([(14,0,0), (16,0,0)], [0, 0.5]))
c.track("chest", [(0, (6,0,0))])
c.track("head", [(0, (-35,-10,0))])
c.track("upperArmR", cyc([(-128,0,8), (-124,0,8)], [0, 0.5])); c.track("lowerArmR", [(0, (-12,0,0))]); c.track("handR", [(0, (-55,0,0))])
c.track("upperArmL", cyc([(25,0,-55), (20,0,-58)], [0, 0.5])); c.track("lowerArmL", [(0, (-45,0,0))])
c.track("upperLegL", cyc([(-92,0,-8), (-90,0,-8)], [0, 0.5])); c.track("lowerLegL", [(0, (62,0,0))]); c.track("footL", [(0, (-52,0,0))])
c.track("upperLegR", cyc([(-72,0,8), (-70,0,8)], [0, 0.5])); c.track("lowerLegR", [(0, (40,0,0))]); c.track("footR", [(0, (-60,0,0))])
c.root = cyc([(0,-0.2,0), (0,-0.205,0)], [0, 0.5])

c = new("Wall Climb", 0.5, True)
c.track("hips", [(0, (10,0,0))])
c.track("spine", [(0, (10,0,0))])
c.track("head", [(0, (-25,0,0))])
c.pair("upperArmL", [(0, (-165,0,-8)), (0.5, (-110,0,-10)), (1, (-165,0,-8))], shift=0.5)
c.pair("lowerArmL", [(0, (-10,0,0)), (0.5, (-55,0,0)), (1, (-10,0,0))], shift=0.5)
c.pair("handL", [(0, (-40,0,0))])
c.pair("upperLegL", [(0, (-40,0,-4)), (0.5, (-95,0,-4)), (1, (-40,0,-4))], shift=0.5)
c.pair("lowerLegL", [(0, (35,0,0)), (0.5, (105,0,0)), (1, (35,0,0))], shift=0.5)
c.pair("footL", [(0, (-30,0,0)), (0.5, (-55,0,0)), (1, (-30,0,0))], shift=0.5)
c.root = [(0, (0,-0.05,0)), (0.25, (0,0,0)), (0.5, (0,-0.05,0)), (0.75, (0,0,0)), (1, (0,-0.05,0))]

# ---------------------------------------------------------------- slide
SLIDE = {
    "hips": (-28,0,0), "spine": (18,0,0), "chest": (10,0,0), "head": (18,0,0),
    "upperArmL": (40,0,-50), "lowerArmL": (-30,0,0), "upperArmR": (-120,0,25), "lowerArmR": (-20,0,0),
    "upperLegL": (-50,0,-4), "lowerLegL": (8,0,0), "footL": (-25,0,0),
    "upperLegR": (-35,0,6), "lowerLegR": (150,0,0), "footR": (20,0,0),
}
SLIDE_ROOT = (0, -lowest(SLIDE), 0)
c = new("Slide Start", 0.3, False)
start = {"hips": (10,0,0), "spine": (10,0,0), "chest": (6,0,0), "head": (-10,0,0),
         "upperArmL": (20,0,-10), "lowerArmL": (-80,0,0), "upperArmR": (-30,0,10), "lowerArmR": (-85,0,0),
         "upperLegL": (-40,0,-3), "lowerLegL": (30,0,0), "footL": (-10,0,0),
         "upperLegR": (20,0,3), "lowerLegR": (60,0,0), "footR": (25,0,0)}
for j in SLIDE:
    c.track(j, [(0, start[j]), (1, SLIDE[j])])
c.root = [(0, (0,-0.05,0)), (0.6, (0,-0.5,0)), (1, SLIDE_ROOT)]
ground(c, [0, 0.3, 0.6, 1])

c = new("Slide", 0.4, True)
for j, e in SLIDE.items():
    c.track(j, [(0, e)])
c.track("head", cyc([(18,0,0), (16,3,0)], [0, 0.5]))
c.track("upperArmR", cyc([(-120,0,25), (-116,0,28)], [0, 0.5]))
c.root = cyc([SLIDE_ROOT, (0, SLIDE_ROOT[1] + 0.008, 0)], [0, 0.5])

# ---------------------------------------------------------------- flip platform: somersault run
c = new("Flip Run", 0.6, True)
rollk = [(0, 0), (0.25, 90), (0.5, 180), (0.75, 270)]
c.track("hips", [(p, (a,0,0)) for p, a in rollk])
c.track("spine", [(0, (30,0,0))]); c.track("chest", [(0, (15,0,0))]); c.track("head", [(0, (30,0,0))])
c.pair("upperArmL", [(0, (-70,0,-12))]); c.pair("lowerArmL", [(0, (-75,0,0))])
c.pair("upperLegL", cyc([(-115,0,-6), (-105,0,-6)], [0, 0.5])); c.pair("lowerLegL", [(0, (135,0,0))]); c.pair("footL", [(0, (25,0,0))])
c.root = [(p, o) for p, o in flip_root([(p, a) for p, a in rollk], (0, 0.1, 0.08))]
# the pivot must come back to the start: close the loop on the first offset
c.root.append((1.0, c.root[0][1]))

# ---------------------------------------------------------------- ladder (rungs ahead, at +z)
c = new("Ladder Climb", 0.8, True)
c.track("hips", [(0, (4,0,0))])
c.track("spine", [(0, (4,0,0))])
c.track("head", [(0, (-20,0,0))])
c.pair("upperArmL", [(0, (-160,0,-6)), (0.5, (-65,0,-8)), (1, (-160,0,-6))], shift=0.5)
c.pair("lowerArmL", [(0, (-15,0,0)), (0.5, (-75,0,0)), (1, (-15,0,0))], shift=0.5)
c.pair("handL", [(0, (-30,0,0))])
c.pair("upperLegL", [(0, (-75,0,-5)), (0.5, (-20,0,-5)), (1, (-75,0,-5))], shift=0.5)
c.pair("lowerLegL", [(0, (95,0,0)), (0.5, (30,0,0)), (1, (95,0,0))], shift=0.5)
c.pair("footL", [(0, (-20,0,0)), (0.5, (-5,0,0)), (1, (-20,0,0))], shift=0.5)
c.root = [(0, (0,-0.04,0)), (0.25, (0,0.0,0)), (0.5, (0,-0.04,0)), (0.75, (0,0.0,0)), (1, (0,-0.04,0))]

# ---------------------------------------------------------------- rope: hand over hand, legs clamped
c = new("Rope Climb", 1.0, True)
c.track("hips", [(0, (-6,0,0))])
c.track("spine", [(0, (2,0,0))])
c.track("head", [(0, (-25,0,0))])
c.pair("upperArmL", [(0, (-152,0,12)), (0.5, (-118,0,14)), (1, (-152,0,12))], shift=0.5)
c.pair("lowerArmL", [(0, (-8,0,0)), (0.5, (-40,0,0)), (1, (-8,0,0))], shift=0.5)
c.track("upperLegL", cyc([(-38,0,8), (-50,0,8)], [0, 0.5])); c.track("lowerLegL", cyc([(70,0,0), (85,0,0)], [0, 0.5])); c.track("footL", [(0, (-15,0,8))])
c.track("upperLegR", cyc([(-20,0,-10), (-30,0,-10)], [0, 0.5])); c.track("lowerLegR", cyc([(50,0,0), (60,0,0)], [0, 0.5])); c.track("footR", [(0, (-10,0,0))])
c.root = cyc([(0,0,0), (0,0.04,0)], [0, 0.5])

# ---------------------------------------------------------------- zipline: both hands on the handle above
c = new("Zipline Hang", 1.2, True)
c.track("hips", cyc([(-6,0,0), (2,0,0)], [0, 0.5]))
c.track("spine", cyc([(-2,0,0), (2,0,0)], [0, 0.5]))
c.track("head", [(0, (-18,0,0))])
c.pair("upperArmL", cyc([(-150,0,10), (-148,0,10)], [0, 0.5]))
c.pair("lowerArmL", [(0, (-12,0,0))])
c.pair("handL", [(0, (-10,0,0))])
c.pair("upperLegL", cyc([(-55,0,-3), (-45,0,-3)], [0, 0.5]))
c.pair("lowerLegL", cyc([(60,0,0), (50,0,0)], [0, 0.5]))
c.pair("footL", [(0, (20,0,0))])

# ---------------------------------------------------------------- poles
c = new("Pole Slide", 0.5, True)
c.track("hips", [(0, (6,0,0))])
c.track("spine", [(0, (6,0,0))])
c.track("head", cyc([(-10,20,0), (-12,20,0)], [0, 0.5]))
c.track("upperArmL", cyc([(-68,22,0), (-72,22,0)], [0, 0.5])); c.track("lowerArmL", [(0, (-10,0,78))])
c.track("upperArmR", cyc([(-95,-22,0), (-99,-22,0)], [0, 0.5])); c.track("lowerArmR", [(0, (-10,0,-78))])
c.pair("upperLegL", cyc([(-45,0,-18), (-48,0,-18)], [0, 0.5]))
c.pair("lowerLegL", [(0, (70,0,10))])
c.pair("footL", [(0, (-10,0,20))])

c = new("Pole Swing", 1.0, True)
POLE = (0.42, 0, 0.08)   # pole position relative to the hips at rest: on the runner's right
yaw = [i / 8 for i in range(8)]
c.track("hips", [(p, (0, p * 360, 18)) for p in yaw])
c.track("spine", [(0, (0,0,6))])
c.track("head", [(0, (-5,25,-10))])
c.track("upperArmR", [(0, (-10,0,112))]); c.track("lowerArmR", [(0, (0,0,8))])
c.track("upperArmL", cyc([(0,0,-85), (-10,0,-75)], [0, 0.5])); c.track("lowerArmL", [(0, (-15,0,0))])
c.track("upperLegL", cyc([(-15,0,-35), (-20,0,-40)], [0, 0.5])); c.track("lowerLegL", [(0, (25,0,0))])
c.track("upperLegR", [(0, (-40,0,5))]); c.track("lowerLegR", [(0, (75,0,0))])
hp, _ = fk_full(c.pose_at(0.0))
POLE = (hp["handR"][0], 0, hp["handR"][2])
print("pole (relative to the hips, model space):", [round(v, 3) for v in POLE], file=sys.stderr)
pr = []
for p in yaw + [1.0]:
    rp = rot(euler((0, p * 360, 0)), POLE)
    pr.append((p, (POLE[0] - rp[0], 0, POLE[2] - rp[2])))
c.root = pr

# ---------------------------------------------------------------- swing: hanging from a bar, one cycle over 0..1
c = new("Swing Loop", 1.0, True)
n = 8
swing = []
for i in range(n + 1):
    p = i / n
    s = math.sin(2 * math.pi * p)
    ang = -42 * s if s > 0 else -34 * s          # forward (legs ahead) is negative x
    swing.append((p, ang, s))
c.track("hips", [(p, (a - 12,0,0)) for p, a, s in swing])
c.track("spine", [(p, (-8 * max(0,-s) + 6 * max(0,s),0,0)) for p, a, s in swing])
c.track("head", [(p, (-20 + 10 * s,0,0)) for p, a, s in swing])
c.pair("upperArmL", [(p, (-155 - a * 0.15 + (6 * max(0,-s)), 0, 10)) for p, a, s in swing])
c.pair("lowerArmL", [(0, (0,0,0))])
c.pair("handL", [(0, (-10,0,0))])
c.pair("upperLegL", [(p, (-35 * max(0,s) + 12 * max(0,-s) - 5,0,-3)) for p, a, s in swing])
c.pair("lowerLegL", [(p, (10 + 35 * max(0,-s),0,0)) for p, a, s in swing])
c.pair("footL", [(0, (25,0,0))])
# place the root so both hands stay on the bar through the swing
rest_hands = fk(c.pose_at(0.0))
GRIP = tuple((rest_hands["handL"][i] + rest_hands["handR"][i]) / 2 for i in range(3))
GRIP = (0.0, GRIP[1], GRIP[2])
root = []
for p, a, s in swing:
    hp = fk(c.pose_at(p))
    h = tuple((hp["handL"][i] + hp["handR"][i]) / 2 for i in range(3))
    root.append((p, (0, GRIP[1] - h[1], GRIP[2] - h[2])))
c.root = root
print("swing grip (hands, model space):", [round(v, 3) for v in GRIP], file=sys.stderr)

# ---------------------------------------------------------------- air boots
c = new("Air Boots", 1.0, True)
c.track("hips", cyc([(-3,0,0), (-1,0,0)], [0, 0.5]))
c.track("spine", cyc([(4,0,0), (2,0,0)], [0, 0.5]))
c.track("head", [(0, (-8,0,0))])
c.pair("upperArmL", [(0, (-10,0,-72)), (0.5, (-15,0,-60)), (1, (-10,0,-72))], shift=0.5)
c.pair("lowerArmL", cyc([(-20,0,-10), (-30,0,-10)], [0, 0.5]))
c.track("upperLegL", cyc([(-22,0,-4), (-18,0,-4)], [0, 0.5])); c.track("lowerLegL", cyc([(35,0,0), (28,0,0)], [0, 0.5])); c.track("footL", [(0, (25,0,0))])
c.track("upperLegR", cyc([(-2,0,4), (-6,0,4)], [0, 0.5])); c.track("lowerLegR", cyc([(22,0,0), (30,0,0)], [0, 0.5])); c.track("footR", [(0, (30,0,0))])
c.root = [(0, (0,0,0)), (0.5, (0,0,0)), (1, (0,0,0))]
ground(c, None, {0: 0.06, 0.5: 0.0, 1: 0.06})

# ---------------------------------------------------------------- dances
c = new("Dance Happy", 0.8, True)
c.track("hips", cyc([(0,0,0), (0,0,0)], [0, 0.5]))
c.track("spine", cyc([(-6,0,4), (-6,0,-4)], [0, 0.5]))
c.track("head", cyc([(-12,0,8), (-12,0,-8)], [0, 0.5]))
c.pair("upperArmL", [(0, (-170,0,-25)), (0.25, (-120,0,-40)), (0.5, (-170,0,-25)), (0.75, (-120,0,-40)), (1, (-170,0,-25))], shift=0.25)
c.pair("lowerArmL", [(0, (-20,0,0)), (0.25, (-70,0,0)), (0.5, (-20,0,0)), (0.75, (-70,0,0)), (1, (-20,0,0))], shift=0.25)
c.pair("upperLegL", cyc([(-30,0,-5), (-5,0,-5), (-30,0,-5), (-5,0,-5)]))
c.pair("lowerLegL", cyc([(55,0,0), (10,0,0), (55,0,0), (10,0,0)]))
c.pair("footL", cyc([(-20,0,0), (0,0,0), (-20,0,0), (0,0,0)]))
c.root = cyc([(0,-0.1,0), (0,0.0,0), (0,-0.1,0), (0,0.0,0)])
ground(c)

c = new("Dance Wave", 1.2, True)
c.track("hips", cyc([(0,0,6), (0,0,-6)], [0, 0.5]))
c.track("spine", cyc([(0,0,-6), (0,0,6)], [0, 0.5]))
c.track("chest", cyc([(0,0,-4), (0,0,4)], [0, 0.5]))
c.track("head", cyc([(-10,0,-6), (-10,0,6)], [0, 0.5]))
c.pair("upperArmL", [(0, (0,0,-150)), (0.5, (0,0,-125)), (1, (0,0,-150))], shift=0.5)
c.pair("lowerArmL", [(0, (0,0,-30)), (0.5, (0,0,10)), (1, (0,0,-30))], shift=0.5)
c.pair("upperLegL", [(0, (-4,0,-4))])
c.pair("lowerLegL", cyc([(20,0,0), (5,0,0)], [0, 0.5]), shift=0.5)
c.root = cyc([(0,-0.02,0), (0,-0.04,0), (0,-0.02,0), (0,-0.04,0)])
c.root = [(p, (0,0,0)) for p in (0, 0.25, 0.5, 0.75, 1.0)]
ground(c)

c = new("Dance Spin", 1.0, True)
c.track("hips", [(p, (0, p * 360, 0)) for p in (0, 0.25, 0.5, 0.75)])
c.track("spine", [(0, (-4,0,0))])
c.track("head", [(0, (-15,0,0))])
c.pair("upperArmL", cyc([(0,0,-85), (0,0,-100)], [0, 0.5]))
c.pair("lowerArmL", [(0, (-15,0,0))])
c.track("upperLegL", [(0, (-3,0,-3))]); c.track("footL", [(0, (35,0,0))])
c.track("upperLegR", [(0, (-40,0,15))]); c.track("lowerLegR", [(0, (95,0,0))]); c.track("footR", [(0, (30,0,0))])
c.root = [(0, (0,0.04,0))]
ground(c)

c = new("Dance Hop", 0.6, True)
c.track("hips", cyc([(8,0,0), (-4,0,0), (4,0,0)], [0, 0.4, 0.75]))
c.track("spine", cyc([(14,0,0), (-6,0,0), (6,0,0)], [0, 0.4, 0.75]))
c.track("head", cyc([(-18,0,0), (-12,0,0), (-15,0,0)], [0, 0.4, 0.75]))
c.pair("upperArmL", cyc([(10,0,-25), (-170,0,-20), (-60,0,-30)], [0, 0.4, 0.75]))
c.pair("lowerArmL", cyc([(-40,0,0), (-15,0,0), (-30,0,0)], [0, 0.4, 0.75]))
c.pair("upperLegL", cyc([(-50,0,-5), (-35,0,-8), (-15,0,-5)], [0, 0.4, 0.75]))
c.pair("lowerLegL", cyc([(85,0,0), (70,0,0), (20,0,0)], [0, 0.4, 0.75]))
c.pair("footL", cyc([(-20,0,0), (30,0,0), (10,0,0)], [0, 0.4, 0.75]))
c.root = cyc([(0,-0.2,0), (0,0.28,0), (0,0.1,0)], [0, 0.4, 0.75])
ground(c, [0, 1.0])
ground(c, [0.4, 0.75], {0.4: 0.3, 0.75: 0.12})

# ---------------------------------------------------------------- cries
c = new("Cry Sit", 1.2, True)
c.track("hips", [(0, (-10,0,0))])
c.track("spine", cyc([(30,0,0), (36,0,0), (30,0,0), (34,0,0)], [0, 0.2, 0.45, 0.6]))
c.track("chest", cyc([(18,0,0), (24,0,0), (18,0,0), (22,0,0)], [0, 0.2, 0.45, 0.6]))
c.track("head", cyc([(25,0,0), (32,0,0)], [0, 0.5]))
c.pair("upperArmL", [(0, (-30,-20,-8))]); c.pair("lowerArmL", [(0, (-125,0,0))]); c.pair("handL", [(0, (-20,0,0))])
c.pair("upperLegL", [(0, (-95,0,-12))]); c.pair("lowerLegL", [(0, (85,0,0))]); c.pair("footL", [(0, (-20,0,0))])
c.root = cyc([(0,-0.72,-0.05), (0,-0.71,-0.05), (0,-0.72,-0.05), (0,-0.71,-0.05)], [0, 0.2, 0.45, 0.6])
ground(c, [0, 0.2, 0.45, 0.6, 1.0], {0.2: 0.01, 0.6: 0.008})

c = new("Cry Stand", 1.0, True)
c.track("hips", [(0, (4,0,0))])
c.track("spine", cyc([(10,0,0), (14,0,0), (10,0,0), (13,0,0)], [0, 0.2, 0.5, 0.7]))
c.track("chest", cyc([(8,0,0), (12,0,0), (8,0,0), (11,0,0)], [0, 0.2, 0.5, 0.7]))
c.track("head", cyc([(30,0,0), (36,0,0)], [0, 0.5]))
c.pair("shoulderL", cyc([(0,0,0), (0,0,-6)], [0, 0.5]))
c.pair("upperArmL", [(0, (-25,-25,-8))]); c.pair("lowerArmL", [(0, (-135,0,0))]); c.pair("handL", [(0, (-20,0,0))])
c.pair("upperLegL", [(0, (-8,0,3))]); c.pair("lowerLegL", [(0, (14,0,0))])
c.root = [(0, (0,-0.02,0))]
ground(c)

# ---------------------------------------------------------------- vault: over a low wall, driven by its root motion
c = new("Vault", 1.2, False)
c.track("hips", [(0, (10,0,0)), (0.25, (25,0,0)), (0.5, (15,0,0)), (0.75, (0,0,0)), (1, (8,0,0))])
c.track("spine", [(0, (15,0,0)), (0.25, (30,0,0)), (0.5, (25,0,0)), (0.75, (5,0,0)), (1, (12,0,0))])
c.track("head", [(0, (-20,0,0)), (0.5, (-25,0,0)), (1, (-10,0,0))])
c.pair("upperArmL", [(0, (40,0,-10)), (0.25, (-100,0,-10)), (0.5, (-30,0,-12)), (0.75, (-90,0,-30)), (1, (-30,0,-12))])
c.pair("lowerArmL", [(0, (-40,0,0)), (0.25, (-10,0,0)), (0.5, (-5,0,0)), (0.75, (-30,0,0)), (1, (-60,0,0))])
c.pair("upperLegL", [(0, (-45,0,-3)), (0.25, (-100,0,-8)), (0.5, (-115,0,-10)), (0.75, (-55,0,-5)), (1, (-40,0,-3))])
c.pair("lowerLegL", [(0, (80,0,0)), (0.25, (120,0,0)), (0.5, (125,0,0)), (0.75, (40,0,0)), (1, (70,0,0))])
c.pair("footL", [(0, (-10,0,0)), (0.5, (20,0,0)), (0.75, (10,0,0)), (1, (-15,0,0))])
c.root = [(0, (0,-0.15,0)), (0.25, (0,0,0)), (0.75, (0,0,0)), (1, (0,-0.2,0))]
ground(c, [0, 1])
# A quick first stride: the model is clear of the volume that started the move before the end check looks.
c.motion = [(0, (0,0,0)), (0.25, (0,0.7,1.2)), (0.5, (0,1.0,1.9)), (0.75, (0,0.7,2.5)), (1, (0,0,3))]

os.makedirs(OUT, exist_ok=True)
for f in os.listdir(OUT):
    if f.endswith(".json"): os.remove(os.path.join(OUT, f))
for c in CLIPS:
    c.write()
print(len(CLIPS), "clips", file=sys.stderr)
