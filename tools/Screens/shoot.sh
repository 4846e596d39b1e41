#!/usr/bin/env bash
# Screenshots of the screens a player meets, taken with real mouse input on the real window under Xvfb.
# usage: [SHOT_EVERY=S] tools/Screens/shoot.sh OUT_DIR [WIDTHxHEIGHT] [SCENARIO ...]
# Scenarios: title prestart play shop town gate result timeup reward stageNN. timeup: START, then nothing swallowed;
# reward: START, a few seconds of sweeping, the time runs out, the revive goes by, the bonus video is watched;
# stageNN: 8 seconds of the bot playing that stage; town and gate: the first visit after a cleared stage, from
# tools/Screens/after-a-clear.xml. Each writes OUT_DIR/SCENARIO[-WxH]-N.png, one every SHOT_EVERY seconds of its
# run (default 0.5). Needs xvfb-run and xdotool (apt); the window's clicks are in tools/Screens/drivers.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "$1")"; shift
size="${1:-540x960}"; [[ $# -gt 0 ]] && shift
scenarios=("$@"); ((${#scenarios[@]})) || scenarios=(title prestart play shop town gate result timeup)
w="${size%x*}"; h="${size#*x}"
suffix=""; [[ "$size" != 540x960 ]] && suffix="-$size"
mkdir -p "$out"
dotnet build -m:3 src/HoleTown -v q -nologo >/dev/null

# one run: scene, seconds, extra options, then a function name that drives the window
run() {
  local name="$1" scene="$2" seconds="$3" opts="$4" driver="$5" save="${6:-}"
  local tmp; tmp="$(mktemp -d)"
  if [[ -n "$save" ]]; then mkdir -p "$tmp/data"; cp "$save" "$tmp/data/SaveData.xml"; fi
  xvfb-run -a -s "-screen 0 1400x1100x24" bash -c '
    set -e
    dotnet run --project src/HoleTown --no-build -- --scene "$1" --seconds "$2" $3 \
      --screenshot-dir "$4/shots" --screenshot-every "$8" --data-dir "$4/data" --verbose >"$4/log" 2>&1 &
    pid=$!
    # the window shows once it is fitted to the screen: resized before that, the game would undo it
    for i in $(seq 100); do win=$(xdotool search --onlyvisible --name HoleTown 2>/dev/null | head -1) && [ -n "$win" ] && break; sleep 0.1; done
    xdotool windowmove "$win" 0 0 windowsize --sync "$win" "$5" "$6" || true
    export SHOT_LOG="$4/log"; source tools/Screens/drivers.sh; "$7" "$win" "$5" "$6"
    wait $pid' _ "$scene" "$seconds" "$opts" "$tmp" "$w" "$h" "$driver" "${SHOT_EVERY:-0.5}" || { echo "$name: the run failed"; cp "$tmp/log" "$out/$name$suffix.log"; }
  local i=0
  for f in "$tmp"/shots/*.png; do [[ -e "$f" ]] || continue; i=$((i + 1)); cp "$f" "$out/$name$suffix-$i.png"; done
  echo "$name$suffix: $i shot(s)"
  if grep -q "Unhandled\|error:" "$tmp/log" 2>/dev/null; then cp "$tmp/log" "$out/$name$suffix.log"; fi
  rm -rf "$tmp"
}

for s in "${scenarios[@]}"; do
  case "$s" in
    title) run title Title 1.2 "" idle ;;
    prestart) run prestart stage01 1.5 "" idle ;;
    play) run play stage01 5 "" steer ;;
    shop) run shop stage01 3.5 "" shop ;;
    town) run town City01 4 "" idle tools/Screens/after-a-clear.xml ;;
    gate) run gate City01 48 "--autoplay" idle tools/Screens/after-a-clear.xml ;;
    result) run result stage01 75 "--autoplay" idle ;;
    timeup) run timeup stage01 56 "" start ;;
    reward) run reward stage01 75 "" reward ;;
    stage[0-9][0-9]) run "$s" "$s" 8 "--autoplay" idle ;;
    *) echo "unknown scenario $s" >&2; exit 2 ;;
  esac
done
