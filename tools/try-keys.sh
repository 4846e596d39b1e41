#!/usr/bin/env bash
# usage: bash tools/try-keys.sh [OUT_DIR]
# Plays the first stage in the real window under a virtual display and presses keys on it as a player would
# (xdotool, through the X server): Escape pauses, Escape resumes, F11 and Alt+Enter switch fullscreen on and
# off. Prints what the game logged for each and exits 1 if one of them went unseen. Needs xvfb and xdotool
# (apt-get install xvfb xdotool); screenshots and the game's data folder are kept in OUT_DIR.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
for tool in xvfb-run xdotool; do
  command -v "$tool" >/dev/null || { echo "try-keys: $tool is missing (apt-get install xvfb xdotool)" >&2; exit 1; }
done
dotnet build src/HoleTown -v quiet -nologo >/dev/null

export OUT="$out"
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  dotnet run --project src/HoleTown --no-build -- --scene stage01 --seconds 20 --data-dir "$OUT/data" \
    --screenshot-dir "$OUT/shots" --screenshot-every 1 --verbose >"$OUT/game.log" 2>&1 &
  game=$!
  for _ in $(seq 60); do win=$(xdotool search --onlyvisible --name HoleTown 2>/dev/null | head -1) && [ -n "$win" ] && break; sleep 0.5; done
  sleep 3
  xdotool windowfocus "$win"
  for key in Escape Escape F11 alt+Return; do sleep 2; xdotool key "$key"; echo "sent $key"; done
  wait "$game"
'
status=0
for line in "pause" "resume" "window: fullscreen" "window: back in a window"; do
  if grep -qx -- "$line" "$out/game.log"; then echo "seen: $line"; else echo "NOT seen: $line"; status=1; fi
done
echo "log and screenshots: $out"
exit $status
