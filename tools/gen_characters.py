#!/usr/bin/env python3
"""Writes assets/templates/characters.json: the four runner bodies as joint hierarchies with meshes.

Joint objects carry the skeleton's names and rest positions (assets/animation/skeleton.json) so the
animator can pose them; the meshes hang under the joints. The torso object is named "Body": it wears
the runner's shirt material. Each body differs in silhouette: 0 plain with a hair tuft, 1 long ears,
2 a backpack and a sun hat, 3 a boxy robot head with an antenna."""
import json
import re
from pathlib import Path

root = Path(__file__).resolve().parent.parent
skel_text = re.sub(r"//.*", "", (root / "assets/animation/skeleton.json").read_text())
joints = json.loads(skel_text)["joints"]

BODIES = [
    {"name": "Character0", "skin": "#ffd2a8ff", "shorts": "#2b4a8bff", "shoes": "#ffffffff", "hair": "#5a3520ff",
     "head": 0.56, "torso": (0.2, 0.5), "limb": 0.075},
    {"name": "Character1", "skin": "#f7f1eaff", "shorts": "#e2557aff", "shoes": "#ff9fc0ff", "hair": "#f7f1eaff",
     "head": 0.58, "torso": (0.21, 0.48), "limb": 0.075},
    {"name": "Character2", "skin": "#c98b5eff", "shorts": "#556b2fff", "shoes": "#6b3e1fff", "hair": "#2e1d12ff",
     "head": 0.54, "torso": (0.22, 0.5), "limb": 0.08},
    {"name": "Character3", "skin": "#b8c4d6ff", "shorts": "#394150ff", "shoes": "#ffcc33ff", "hair": "#ff5533ff",
     "head": 0.5, "torso": (0.21, 0.52), "limb": 0.07},
]


def mesh(name, shape, size, pos=(0, 0, 0), rot=None, color="#ffffffff", shadow=False, extra=None):
    comp = {"type": "MeshRenderer", "Shape": shape, "Size": list(size), "Color": color}
    if shadow:
        comp["CastsShadow"] = True
        comp["ShadowLayerMask"] = (1 << 0) | (1 << 8)  # default and ground layers, not the runner itself
    if extra:
        comp.update(extra)
    obj = {"name": name, "position": [round(v, 4) for v in pos], "components": [comp]}
    if rot:
        obj["rotation"] = list(rot)
    return obj


def build(body):
    skin, shorts, shoes = body["skin"], body["shorts"], body["shoes"]
    limb = body["limb"]
    parts = {j["name"]: [] for j in joints}
    tr, th = body["torso"]
    parts["spine"].append(mesh("Body", "Capsule", (tr, th + 0.1, 0), (0, 0.17, 0), color="#ffffffff", shadow=True))
    parts["hips"].append(mesh("Shorts", "Capsule", (tr * 0.98, 0.3, 0), (0, -0.02, 0), color=shorts))
    parts["neck"].append(mesh("Neck", "Cylinder", (0.06, 0.1, 0), (0, 0.02, 0), color=skin))
    hs = body["head"]
    head = parts["head"]
    if body["name"] == "Character3":
        head.append(mesh("Head", "RoundedBox", (hs, hs * 0.9, hs * 0.9), (0, hs * 0.45, 0), color=skin))
        head.append(mesh("Visor", "RoundedBox", (hs * 0.8, hs * 0.28, 0.04), (0, hs * 0.5, hs * 0.45), color="#1e2a3aff",
                         extra={"ExtraFlags": "None"}))
        head.append(mesh("EyeL", "Sphere", (0.07, 0, 0), (-0.1, hs * 0.5, hs * 0.47), color="#5ef2ffff", extra={"Material": {"Color": "#5ef2ffff", "Emission": 0.9}}))
        head.append(mesh("EyeR", "Sphere", (0.07, 0, 0), (0.1, hs * 0.5, hs * 0.47), color="#5ef2ffff", extra={"Material": {"Color": "#5ef2ffff", "Emission": 0.9}}))
        head.append(mesh("Antenna", "Cylinder", (0.015, 0.22, 0), (0, hs * 0.9 + 0.1, 0), color="#8892a0ff"))
        head.append(mesh("AntennaTip", "Sphere", (0.08, 0, 0), (0, hs * 0.9 + 0.22, 0), color=body["hair"], extra={"Material": {"Color": body["hair"], "Emission": 0.7}}))
    else:
        head.append(mesh("Head", "Sphere", (hs, 0, 0), (0, hs * 0.45, 0.01), color=skin))
        head.append(mesh("EyeL", "Sphere", (0.075, 0, 0), (-0.1, hs * 0.5, hs * 0.44), color="#1d1d2bff"))
        head.append(mesh("EyeR", "Sphere", (0.075, 0, 0), (0.1, hs * 0.5, hs * 0.44), color="#1d1d2bff"))
        head.append(mesh("Cheeks", "Capsule", (0.04, 0.3, 0), (0, hs * 0.36, hs * 0.42), rot=(0, 0, 90), color="#ff9c9c99"))
    if body["name"] == "Character0":
        head.append(mesh("Hair", "Sphere", (hs * 1.02, 0, 0), (0, hs * 0.6, -0.04), color=body["hair"]))
        head.append(mesh("Tuft", "Cone", (0.09, 0.22, 0), (0.02, hs * 1.02, 0.05), rot=(-25, 0, 10), color=body["hair"]))
    if body["name"] == "Character1":
        for side, x in (("L", -0.12), ("R", 0.12)):
            head.append(mesh("Ear" + side, "Capsule", (0.07, 0.5, 0), (x, hs * 1.05, -0.02), rot=(-10, 0, -12 if x < 0 else 12), color=skin))
            head.append(mesh("EarInner" + side, "Capsule", (0.04, 0.36, 0), (x, hs * 1.07, 0.03), rot=(-10, 0, -12 if x < 0 else 12), color="#ffb6c8ff"))
    if body["name"] == "Character2":
        head.append(mesh("HatBrim", "Cylinder", (hs * 0.85, 0.04, 0), (0, hs * 0.78, 0), color="#f2d16bff"))
        head.append(mesh("HatTop", "Cylinder", (hs * 0.45, 0.16, 0), (0, hs * 0.86, 0), color="#f2d16bff"))
        head.append(mesh("HatBand", "Cylinder", (hs * 0.46, 0.05, 0), (0, hs * 0.8, 0), color="#c0392bff"))
        parts["chest"].append(mesh("Backpack", "RoundedBox", (0.34, 0.42, 0.2), (0, -0.05, -0.26), color="#e67e22ff"))
        parts["chest"].append(mesh("BackpackRoll", "Capsule", (0.08, 0.4, 0), (0, 0.2, -0.27), rot=(0, 0, 90), color="#2980b9ff"))
    for side in "LR":
        parts["upperArm" + side].append(mesh("Sleeve" + side, "Capsule", (limb * 1.15, 0.3, 0), (0, -0.13, 0), color=skin))
        parts["lowerArm" + side].append(mesh("Forearm" + side, "Capsule", (limb, 0.28, 0), (0, -0.12, 0), color=skin))
        parts["hand" + side].append(mesh("Hand" + side, "Sphere", (0.15, 0, 0), (0, -0.03, 0), color=skin))
        parts["upperLeg" + side].append(mesh("Thigh" + side, "Capsule", (limb * 1.35, 0.46, 0), (0, -0.2, 0), color=shorts if side else skin))
        parts["lowerLeg" + side].append(mesh("Shin" + side, "Capsule", (limb * 1.1, 0.42, 0), (0, -0.19, 0), color=skin))
        parts["foot" + side].append(mesh("Shoe" + side, "RoundedBox", (0.16, 0.11, 0.27), (0, -0.02, 0.05), color=shoes))

    def joint_obj(j):
        obj = {"name": j["name"], "position": j["position"], "children": list(parts[j["name"]])}
        for c in joints:
            if c.get("parent") == j["name"]:
                obj["children"].append(joint_obj(c))
        return obj

    rootj = next(j for j in joints if j.get("parent") is None)
    marks = {
        "name": "Marks", "position": [0, 2.2, 0],
        "children": [
            {"name": "Crown", "children": [
                mesh("CrownBand", "Cylinder", (0.22, 0.14, 0), (0, 0, 0), color="#ffd23fff", extra={"Material": {"Color": "#ffd23fff", "Emission": 0.35}}),
                mesh("CrownPeakA", "Cone", (0.07, 0.18, 0), (-0.14, 0.15, 0), color="#ffd23fff"),
                mesh("CrownPeakB", "Cone", (0.07, 0.22, 0), (0, 0.17, 0), color="#ffd23fff"),
                mesh("CrownPeakC", "Cone", (0.07, 0.18, 0), (0.14, 0.15, 0), color="#ffd23fff"),
                mesh("CrownGem", "Sphere", (0.09, 0, 0), (0, 0.02, -0.22), color="#e74c3cff"),
            ]},
            {"name": "Skull", "children": [
                mesh("SkullHead", "Sphere", (0.36, 0, 0), (0, 0.04, 0), color="#f4f4f4ff"),
                mesh("SkullJaw", "RoundedBox", (0.22, 0.12, 0.2), (0, -0.12, 0), color="#f4f4f4ff"),
                mesh("SkullEyeL", "Sphere", (0.1, 0, 0), (-0.07, 0.05, -0.15), color="#222222ff"),
                mesh("SkullEyeR", "Sphere", (0.1, 0, 0), (0.07, 0.05, -0.15), color="#222222ff"),
            ]},
            {"name": "Rank", "components": [{"type": "TextLabel", "Text": "", "FontSize": 26, "Visible": False}]},
        ],
    }
    fx = [
        {"name": "StepFx", "position": [0, 0.05, -0.1], "active": False, "components": [
            {"type": "ParticleEmitter", "Rate": 14, "Lifetime": 0.45, "Velocity": [0, 0.9, 0], "Spread": [0.6, 0.35, 0.3],
             "StartSize": 0.22, "EndSize": 0.05, "StartColor": "#f2e6d0cc", "EndColor": "#f2e6d000"}]},
        {"name": "SlideFx", "position": [0, 0.1, -0.6], "active": False, "components": [
            {"type": "ParticleEmitter", "Rate": 40, "Lifetime": 0.3, "Velocity": [0, 2.2, -0.5], "Spread": [1.5, 1.2, 0.4],
             "Gravity": [0, -6, 0], "StartSize": 0.16, "EndSize": 0.02, "StartColor": "#fff59dff", "EndColor": "#ff9800aa",
             "Emission": 0.9, "Shape": "Star"}]},
    ]
    return {
        "name": body["name"],
        "components": [
            {"type": "CharacterBase", "id": BODIES.index(body),
             "stepFx": "@" + body["name"] + "/StepFx", "slideFx": "@" + body["name"] + "/SlideFx",
             "crown": "@" + body["name"] + "/Marks/Crown", "skull": "@" + body["name"] + "/Marks/Skull",
             "rankField": "@" + body["name"] + "/Marks/Rank"},
            {"type": "AnimatorComponent", "AnimationSet": "runner"},
            {"type": "RootMotionManager"},
        ],
        "children": [joint_obj(rootj), marks] + fx,
    }


out = root / "assets/templates/characters.json"
data = {"comment": "Generated by tools/gen_characters.py: the four runner bodies.", "templates": [build(b) for b in BODIES]}
out.write_text(json.dumps(data, indent=1) + "\n")
print(out)
