#!/bin/sh
# Frame times of the game's window under Xvfb (a software renderer where no GPU is present), scene by scene:
# every stage, the town and the stress scene for SECONDS of autoplay each, then a longer play from the title
# that crosses scene changes. Prints the window's closing log lines (p50, p95, p99, the worst frame in play
# and around scene changes, the five slowest frames with what they drew). Needs xvfb-run (apt-get install
# xvfb) and a built game (dotnet build src/HoleTown).
#   bench/window-frames.sh [SECONDS] [CONFIGURATION]        defaults: 20 Debug
set -eu
seconds=${1:-20}
config=${2:-Debug}
root=$(cd "$(dirname "$0")/.." && pwd)
game="$root/src/HoleTown/bin/$config/net10.0/HoleTown.dll"
[ -f "$game" ] || { echo "no $game: build it first (dotnet build -c $config src/HoleTown)" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install xvfb" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() {
    name=$1; shift
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --data-dir "$work/$name" "$@" >/dev/null 2>&1 || true
    echo "== $name ($*), load $(cut -d' ' -f1-3 /proc/loadavg)"
    grep -h "window: [0-9]* frames\|window: the worst\|window: the last frame\|window: the slowest" "$work/$name/Player.log" || echo "   (no frame times logged)"
}
for scene in stage01 stage02 stage03 stage04 stage05 stage06 stage07 stage08 stage09 stage10 City01 stress01; do
    run "$scene" --scene "$scene" --autoplay --seconds "$seconds"
done
run title --autoplay --seconds $((seconds * 3))
