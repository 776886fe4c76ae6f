#!/usr/bin/env bash
# Takes a picture of every screen of the gallery (--screen) at several window sizes.
# Usage: tools/screens.sh [OUT_DIR] [SIZE...]   (default docs/screenshots/screens, 1280x720 1920x1080 960x540 400x700)
set -u
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots/screens}"
shift || true
sizes=("$@")
[ "${#sizes[@]}" -gt 0 ] || sizes=(1280x720 1920x1080 960x540 400x700)
mkdir -p "$out"
dotnet build src/Desktop -c Release >/dev/null || { echo "build failed"; exit 1; }
game=src/Desktop/bin/Release/net10.0/lap-runners.dll
status=0
for size in "${sizes[@]}"; do
  for screen in $(dotnet "$game" --screen list); do
    data="$(mktemp -d -t lap-runners-screens.XXXXXX)"
    if ! XVFB_SCREEN="${size}x24" bash tools/xvfb-run.sh dotnet "$game" --screen "$screen" --size "$size" \
        --data-dir "$data" --screenshot "$out/$screen-$size.png" --frames 3 >/dev/null 2>"$data/err"; then
      echo "$screen at $size failed:"; tail -5 "$data/err"; status=1
    elif command -v convert >/dev/null 2>&1; then
      # 256 colours without dithering, as every picture in docs/: a fifth of the size, the same to the eye.
      convert "$out/$screen-$size.png" +dither -colors 256 "PNG8:$out/$screen-$size.png"
    fi
    rm -rf "$data"
  done
  echo "$size done"
done
exit $status
