# Mouse drivers of tools/Screens/shoot.sh: each gets the window id, its width and height. Points are given as
# fractions of the 9:16 picture (from its upper-left corner), which the window letter-boxes at every size.
at() {
  read -r x y < <(awk -v fx="$2" -v fy="$3" -v w="$4" -v h="$5" 'BEGIN {
    s = w / 1080 < h / 1920 ? w / 1080 : h / 1920; ox = (w - 1080 * s) / 2; oy = (h - 1920 * s) / 2
    print int(ox + fx * 1080 * s), int(oy + fy * 1920 * s) }')
  xdotool mousemove --window "$1" "$x" "$y"
}
click() { at "$1" "$2" "$3" "$4" "$5"; sleep 0.05; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
idle() { :; }
start() { sleep 2; click "$1" 0.245 0.89 "$2" "$3"; }
steer() {
  sleep 2; click "$1" 0.245 0.89 "$2" "$3"    # START
  sleep 0.6; at "$1" 0.5 0.6 "$2" "$3"; xdotool mousedown 1
  for i in $(seq 20); do at "$1" 0.5 "$(awk "BEGIN{print 0.6 - $i*0.01}")" "$2" "$3"; sleep 0.05; done
  sleep 1.5; xdotool mouseup 1
}
shop() {
  sleep 2; click "$1" 0.587 0.875 "$2" "$3"     # the first item button opens the shop
  sleep 0.8; click "$1" 0.77 0.321 "$2" "$3"      # a buy button
}
# waits until the game's log (SHOT_LOG) has a line with TEXT, for at most SECONDS
wait_log() { local i; for ((i = 0; i < $2 * 10; i++)); do grep -qF "$1" "$SHOT_LOG" 2>/dev/null && return 0; sleep 0.1; done; return 1; }
# drags from the point where the press began to the points given, each held for a while: x y seconds ...
sweep() {
  local win="$1" w="$2" h="$3"; shift 3
  at "$win" 0.5 0.7 "$w" "$h"; xdotool mousedown 1
  while (($# >= 3)); do at "$win" "$1" "$2" "$w" "$h"; sleep "$3"; shift 3; done
  xdotool mouseup 1
}
# START, a few seconds of sweeping, then the time runs out; the revive offer is let go by, and the bonus video is
# watched to its reward (WATCH AD, then CLOSE once the reward is granted)
reward() {
  sleep 2; click "$1" 0.245 0.89 "$2" "$3"
  sleep 0.6
  sweep "$1" "$2" "$3" 0.5 0.62 1.2 0.42 0.66 1.2 0.5 0.62 1.0 0.58 0.7 1.5 0.5 0.62 1.2 0.42 0.72 1.5 0.5 0.78 1.0 0.6 0.7 1.5
  wait_log "REWARD_STAT_DEFAULT" 120 || return 0
  sleep 0.8; click "$1" 0.5 0.664 "$2" "$3"      # WATCH AD
  wait_log "REWARD: VIDEO RewardedEvent" 30 || return 0
  sleep 0.4; click "$1" 0.852 0.06 "$2" "$3"      # CLOSE
}
