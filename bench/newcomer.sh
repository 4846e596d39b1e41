#!/usr/bin/env bash
# A newcomer plays the real window with real mouse input (xdotool under Xvfb) and steers by screenshots alone:
# from a fresh save, from the title, as a new player. Prints one line per try. Needs Xvfb, xdotool and
# ImageMagick (apt-get install xvfb xdotool imagemagick) and the .NET SDK.
#   bench/newcomer.sh [--runs K] [--size WxH] [--config Debug|Release] [--keep-data DIR] [NEWCOMER OPTIONS]
#     --runs K       K sessions, each from a fresh save of its own [default: 1]
#     --size WxH     the window's size [default: 540x960]
#     --config C     the game's build to play [default: Debug]
#     --keep-data D  copy each session's data folder (save, Player.log) to D/run-N afterwards
#     --seed N       the newcomer's seed in the first session; the next ones take N+1, N+2, ... [default: 1]
#   The rest goes to the newcomer (bench/Newcomer): --tries N, --stages N, --mode aimed|blind, --seed N,
#   --shots DIR, --lever F, --reaction S, --look-rate HZ, --fit F, --buy-size never|after-first|always, --videos,
#   --verbose (dotnet bench/Newcomer/bin/Release/net10.0/Newcomer.dll --help lists them).
# Example: the first try of stage01 from five fresh saves
#   bench/newcomer.sh --runs 5 --tries 1
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=1 size=540x960 config=Debug keep="" seed=1 shotdir=""
pass=()
while (($#)); do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --size) size=$2; shift 2 ;;
    --config) config=$2; shift 2 ;;
    --keep-data) keep=$(realpath -m "$2"); shift 2 ;;
    --shots) shotdir=$(realpath -m "$2"); shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    *) pass+=("$1"); shift ;;
  esac
done
[[ "$size" =~ ^[0-9]+x[0-9]+$ ]] || { echo "newcomer: --size $size: want WIDTHxHEIGHT" >&2; exit 2; }
w=${size%x*} h=${size#*x}
for tool in Xvfb xdotool import convert dotnet; do
  command -v "$tool" >/dev/null || { echo "newcomer: $tool is missing (apt-get install xvfb xdotool imagemagick)" >&2; exit 1; }
done
dotnet build -c "$config" "$root/src/HoleTown" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Newcomer" -v q -nologo >/dev/null
game="$root/src/HoleTown/bin/$config/net10.0/HoleTown.dll"
newcomer="$root/bench/Newcomer/bin/Release/net10.0/Newcomer.dll"

xvfb_pid="" game_pid="" work=""
cleanup() {
  if [[ -n "$game_pid" ]]; then
    kill "$game_pid" 2>/dev/null || true
    local rc=0
    wait "$game_pid" 2>/dev/null || rc=$?
    # asked to stop, the game ends with 0; anything else is the game's fault and worth a look
    if ((rc != 0)); then
      echo "newcomer: the game ended with status $rc when asked to stop; its last words:" >&2
      tail -5 "$work/game.out" "$work/data/Player.log" 2>/dev/null | sed 's/^/  /' >&2 || true
    fi
  fi
  if [[ -n "$xvfb_pid" ]]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  if [[ -n "$work" ]]; then rm -rf "$work"; fi
  game_pid="" xvfb_pid="" work=""
}
trap cleanup EXIT
trap 'cleanup; exit 130' INT TERM

for ((run = 1; run <= runs; run++)); do
  work=$(mktemp -d)
  # a display of its own: Xvfb names a free one; a display that takes no client is tried again
  for attempt in 1 2 3; do
    : >"$work/display"
    Xvfb -displayfd 1 -screen 0 1400x1100x24 -nolisten tcp >"$work/display" 2>"$work/xvfb.log" &
    xvfb_pid=$!
    for _ in $(seq 100); do [[ -s "$work/display" ]] && break; sleep 0.05; done
    export DISPLAY=":$(head -1 "$work/display")"
    [[ -s "$work/display" ]] && xdotool getdisplaygeometry >/dev/null 2>&1 && break
    kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; xvfb_pid=""
    ((attempt < 3)) || { echo "newcomer: Xvfb did not start: $(tail -3 "$work/xvfb.log")" >&2; exit 1; }
  done
  dotnet "$game" --data-dir "$work/data" >"$work/game.out" 2>&1 &
  game_pid=$!
  win=""
  for _ in $(seq 200); do win=$(xdotool search --name '^HoleTown' 2>/dev/null | head -1) && [[ -n "$win" ]] && break; sleep 0.05; done
  [[ -n "$win" ]] || { echo "newcomer: the game's window did not show: $(tail -3 "$work/game.out")" >&2; exit 1; }
  # the game places its window itself as it opens; set the size once it stands
  sleep 0.5
  xdotool windowsize --sync "$win" "$w" "$h" windowmove "$win" 0 0 >/dev/null 2>&1 || true
  sleep 0.3
  ((runs > 1)) && echo "== run $run (fresh save, ${w}x${h})"
  status=0
  shots=()
  # each session keeps its looks apart
  if [[ -n "$shotdir" ]]; then ((runs > 1)) && shots=(--shots "$shotdir/run-$run") || shots=(--shots "$shotdir"); fi
  dotnet "$newcomer" --window "$win" --seed $((seed + run - 1)) "${pass[@]}" "${shots[@]}" || status=$?
  if [[ -n "$keep" ]]; then mkdir -p "$keep/run-$run"; cp -r "$work/data/." "$keep/run-$run/" 2>/dev/null || true; fi
  cleanup
  ((status == 0)) || exit "$status"
done
