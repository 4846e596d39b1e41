#!/usr/bin/env bash
# A window play with real mouse input, recorded and played back: under a virtual display the game opens on the
# first stage with --record; xdotool presses START on the pre-start panel, drags the hole about, resizes the
# window, taps, opens and closes the pause panel with Escape, and closes the window. The recording is then replayed headless and in the window, each with --digest; prints the
# three digests and exits 1 unless they are equal. Needs xvfb and xdotool (apt-get install xvfb xdotool).
#
# usage: tools/replay-mouse.sh [OUT_DIR]   (the recording, logs and replay screenshots are kept in OUT_DIR)
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in xvfb-run xdotool; do
  command -v "$tool" >/dev/null || { echo "replay-mouse: $tool is missing (apt-get install xvfb xdotool)" >&2; exit 1; }
done
out=$(realpath -m "${1:-$(mktemp -d)}")
mkdir -p "$out"
dotnet build src/HoleTown -v q -nologo >/dev/null
game=(dotnet src/HoleTown/bin/Debug/net10.0/HoleTown.dll)

xvfb-run -a -s "-screen 0 1400x1100x24" bash -c '
  set -e
  out=$1; shift
  "$@" --scene stage01 --data-dir "$out/data" --record "$out/mouse.rec" --digest >"$out/play.out" 2>"$out/play.err" &
  pid=$!
  for i in $(seq 100); do win=$(xdotool search --onlyvisible --name HoleTown 2>/dev/null | head -1) && [ -n "$win" ] && break; sleep 0.1; done
  read -r w h < <(xdotool getwindowgeometry "$win" | sed -n "s/.*Geometry: \([0-9]*\)x\([0-9]*\).*/\1 \2/p")
  source tools/Screens/drivers.sh
  sleep 2; click "$win" 0.245 0.89 "$w" "$h"                      # START
  sleep 0.6
  sweep "$win" "$w" "$h" 0.5 0.62 1.2 0.42 0.66 1.2 0.5 0.62 1.0
  xdotool windowsize --sync "$win" 420 800; w=420; h=800           # resized in the middle of play
  sweep "$win" "$w" "$h" 0.58 0.7 1.5 0.5 0.62 1.2 0.42 0.72 1.5
  sleep 0.5; click "$win" 0.3 0.5 "$w" "$h"                       # a tap
  sleep 0.5; xdotool key Escape; sleep 1; xdotool key Escape       # the pause panel, and back to play
  sleep 1; xdotool windowclose "$win"                              # the window closed under the game
  wait $pid' _ "$out" "${game[@]}"

"${game[@]}" --headless --replay "$out/mouse.rec" --digest >"$out/headless.out" 2>"$out/headless.err"
xvfb-run -a -s "-screen 0 1400x1100x24" "${game[@]}" --replay "$out/mouse.rec" --digest \
  --screenshot-dir "$out/shots" --screenshot-every 2 >"$out/window.out" 2>"$out/window.err"

played=$(grep '^state digest:' "$out/play.out" | tail -n 1)
headless=$(grep '^state digest:' "$out/headless.out" | tail -n 1)
window=$(grep '^state digest:' "$out/window.out" | tail -n 1)
echo "played:            $played"
echo "replayed headless: $headless"
echo "replayed window:   $window"
echo "recording: $(stat -c %s "$out/mouse.rec") bytes, $(grep -o 'after [0-9]* frames' "$out/headless.out" || true); kept in $out"
[[ -n $played && $played == "$headless" && $played == "$window" ]]
