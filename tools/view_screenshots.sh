#!/usr/bin/env bash
# Writes docs/screenshots/view-NAME.png: the course viewer on every catalogue course.
# Usage: tools/view_screenshots.sh   (builds Release first; runs under a private Xvfb)
set -eu
cd "$(dirname "$0")/.."
dotnet build src/Desktop -c Release -warnaserror -v q >/dev/null
names="$(python3 -c 'import json; print(" ".join(json.load(open("assets/courses/catalogue.json"))["courses"]))')"
data="$(mktemp -d -t lap-runners-view.XXXXXX)"
mkdir -p docs/screenshots
# shellcheck disable=SC2016
bash tools/xvfb-run.sh bash -c '
  for name in '"$names"'; do
    dotnet src/Desktop/bin/Release/net10.0/lap-runners.dll --view "$name" --screenshot "docs/screenshots/view-$name.png" --frames 20 --data-dir "'"$data"'" || exit 1
  done'
rm -rf "$data"
