#!/bin/sh
# The window under load: stage01 and then the stress scenes of 1000 and 2000 objects with the same settings, at 540 × 960 under
# Xvfb (a software renderer where no GPU is present): capped at 60 fps in autoplay, then uncapped with the hole
# standing still. Given several builds (folders holding HoleTown.dll), each setting runs them in turn, one after
# the other, so that the machine's load falls on all of them alike. One line a run: the load average, p50, p95,
# p99 and the worst frame, the frames drawn, and the last frame's draw calls and triangles.
#   bench/window-load.sh [SECONDS] [BUILD...]     defaults: 10, src/HoleTown/bin/Release/net10.0
# e.g. bench/window-load.sh 10 /tmp/before/src/HoleTown/bin/Release/net10.0 src/HoleTown/bin/Release/net10.0
set -eu
seconds=${1:-10}
[ $# -gt 0 ] && shift
. "$(dirname "$0")/window-builds.sh"
n=0
run() {
    build=$1; scene=$2; mode=$3; shift 3
    n=$((n + 1))
    dir="$work/$n"
    game "$build" --data-dir "$dir" --scene "$scene" --seconds "$seconds" "$@" >/dev/null 2>&1 || true
    load=$(cut -d' ' -f1 /proc/loadavg)
    log="$dir/Player.log"
    times=$(sed -n 's/.*window: \([0-9]*\) frames, frame time p50 \([0-9.]*\) ms, p95 \([0-9.]*\) ms, p99 \([0-9.]*\) ms, max \([0-9.]*\) ms.*/p50 \2  p95 \3  p99 \4  max \5  frames \1/p' "$log" 2>/dev/null)
    last=$(sed -n 's/.*the last frame took \([0-9]*\) draw calls and \([0-9]*\) triangles (both passes; the sun.s pass \([0-9]*\) and \([0-9]*\)).*/draws \1  triangles \2 (sun \3, \4)/p' "$log" 2>/dev/null)
    printf '%-9s %-8s load %-5s %s  %s  %s\n' "$mode" "$scene" "$load" "${times:-(no frame times logged)}" "$last" "$build"
}
for scene in stage01 stress01 stress02; do
    for build in "$@"; do run "$build" "$scene" capped --autoplay; done
done
for scene in stage01 stress01 stress02; do
    for build in "$@"; do run "$build" "$scene" uncapped --uncapped; done
done
