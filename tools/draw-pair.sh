#!/usr/bin/env bash
# Compares what two builds or two settings cost the software renderer, both run at the same moment.
#
# Usage: tools/draw-pair.sh [-n FRAMES] [-s SCREEN] [-a "ENV..."] [-b "ENV..."] [PROGRAM_A [PROGRAM_B]]
#   e.g. tools/draw-pair.sh /tmp/before/lap-runners dist/lap-runners
#        tools/draw-pair.sh -b "LP_NATIVE_VECTOR_WIDTH=128"
#
# Each side draws the same scripted screen (fixed 1/60 s steps, no frame cap, so every frame is the same
# work in both) with one rasteriser thread, in its own virtual display. This machine's speed drifts by
# 10 % and more between runs a minute apart; two runs made side by side see the same drift, so their
# ratio repeats within a few per cent (the same build against itself: 0.975-1.004) where single runs do not.
# Prints each side's wall time per frame and the ratio B / A.
set -u
here="$(cd "$(dirname "$0")" && pwd)"
frames=400 screen=race envA="" envB=""
while getopts "n:s:a:b:" opt; do
  case $opt in
    n) frames=$OPTARG ;;
    s) screen=$OPTARG ;;
    a) envA=$OPTARG ;;
    b) envB=$OPTARG ;;
    *) sed -n '2,12p' "$0" >&2; exit 2 ;;
  esac
done
shift $((OPTIND - 1))
progA="${1:-$here/../dist/lap-runners}"
progB="${2:-$progA}"
for p in "$progA" "$progB"; do
  [ -x "$p" ] || { echo "draw-pair.sh: no program at '$p' (dotnet publish src/Desktop -c Release)" >&2; exit 2; }
done

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

side() { # name program env
  local t0 t1
  t0=$(date +%s.%N)
  # shellcheck disable=SC2086
  env LP_NUM_THREADS=1 $3 bash "$here/xvfb-run.sh" "$2" --screen "$screen" --screenshot "$out/$1.png" \
    --frames "$frames" --data-dir "$out/data-$1" >"$out/$1.log" 2>&1
  local rc=$?
  t1=$(date +%s.%N)
  if [ $rc -ne 0 ] || [ ! -f "$out/$1.png" ]; then echo "failed" >"$out/$1.ms"; return; fi
  echo "$t0 $t1 $frames" | awk '{printf "%.2f", ($2 - $1) * 1000 / $3}' >"$out/$1.ms"
}

side a "$progA" "$envA" &
side b "$progB" "$envB" &
wait
a=$(cat "$out/a.ms") b=$(cat "$out/b.ms")
if [ "$a" = failed ] || [ "$b" = failed ]; then
  echo "draw-pair.sh: a side failed (A: $a, B: $b); its log:" >&2
  [ "$a" = failed ] && tail -5 "$out/a.log" >&2
  [ "$b" = failed ] && tail -5 "$out/b.log" >&2
  exit 1
fi
ratio=$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", b / a }')
echo "A ${envA:+[$envA] }$progA: $a ms a frame"
echo "B ${envB:+[$envB] }$progB: $b ms a frame"
echo "ratio B/A: $ratio"
