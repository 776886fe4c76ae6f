#!/usr/bin/env python3
"""Sets the world record of every catalogue course a little faster than the computer driver manages.

Runs a headless time trial of each course with the driver at hardness 100 (--autoplay 100) for a few
seeds, takes the best time, and writes assets/records/world_records.json with the record 4 % below it
(rounded down to a hundredth). Courses already in the file keep their record unless --all is given.

    python3 tools/world_records.py [--seeds 3] [--all]
"""
import argparse, json, math, os, re, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RECORDS = os.path.join(ROOT, "assets", "records", "world_records.json")
MARGIN = 0.96


def trial(course, seed):
    with tempfile.TemporaryDirectory(prefix="lap-runners-records-") as data:
        out = subprocess.run(["dotnet", "run", "--project", os.path.join(ROOT, "src", "Desktop"), "-c", "Release", "--no-build", "--",
                              "--headless", "--race", "--time-trial", "--course", course, "--autoplay", "100", "--seed", str(seed),
                              "--data-dir", data], capture_output=True, text=True, check=False)
    m = re.search(r"^result: map \d+ fixedLap time-trial rank 1 of 1 time ([0-9.]+)", out.stdout, re.M)
    if not m:
        sys.exit(f"{course} (seed {seed}): no time-trial result\n{out.stdout}\n{out.stderr}")
    return float(m.group(1))


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--seeds", type=int, default=3)
    ap.add_argument("--all", action="store_true", help="measure every course again")
    a = ap.parse_args()
    with open(os.path.join(ROOT, "assets", "courses", "catalogue.json")) as f:
        courses = json.load(f)["courses"]
    old = {}
    if os.path.exists(RECORDS):
        with open(RECORDS) as f:
            for r in json.load(f)["worldRecordData"]:
                old[r.get("course", "")] = r
    out = []
    for i, course in enumerate(courses):
        if course in old and not a.all:
            r = dict(old[course])
            r["mapID"] = i + 1
            out.append(r)
            print(f"map {i + 1:2} {course:24} kept {r['worldRecord']:.2f}")
            continue
        best = min(trial(course, s) for s in range(1, a.seeds + 1))
        record = math.floor(best * MARGIN * 100) / 100
        out.append({"mapID": i + 1, "course": course, "worldRecord": record, "ourTime": best})
        print(f"map {i + 1:2} {course:24} driver at 100: {best:.2f} s -> record {record:.2f} s")
    os.makedirs(os.path.dirname(RECORDS), exist_ok=True)
    with open(RECORDS, "w") as f:
        f.write('{\n  "comment": "World records by 1-based map id (catalogue order), in seconds for the three laps of a time trial. '
                'Set by tools/world_records.py a little faster than the computer driver at hardness 100; ourTime is that driver time.",\n'
                '  "worldRecordData": [\n')
        f.write(",\n".join("    " + json.dumps(r) for r in out))
        f.write("\n  ]\n}\n")


if __name__ == "__main__":
    main()
