#!/bin/sh
# A stage's first seconds in the window: every shipped stage and the town started RUNS times (default 5) for
# 3.5 s of autoplay each, Release, capped at 60 fps, at 540 × 960 under Xvfb (a software renderer where no GPU is
# present). One line a scene: the load average as it ended and the worst frame of the first 3 s of each start
# (from the window's closing log line), then the worst of them all. Given several builds (folders holding
# HoleTown.dll), each start runs them in turn, so that the machine's load falls on all of them alike.
#   bench/window-start.sh [RUNS] [BUILD...]     defaults: 5, src/HoleTown/bin/Release/net10.0
set -eu
runs=${1:-5}
[ $# -gt 0 ] && shift
. "$(dirname "$0")/window-builds.sh"
n=0
for scene in stage01 stage02 stage03 stage04 stage05 stage06 stage07 stage08 stage09 stage10 City01; do
    for build in "$@"; do : >"$work/$(echo "$build" | cksum | cut -d' ' -f1)"; done
    i=0
    while [ "$i" -lt "$runs" ]; do
        for build in "$@"; do
            n=$((n + 1))
            xvfb-run -a -s "-screen 0 1400x1100x24" dotnet "$build/HoleTown.dll" --data-dir "$work/$n" --scene "$scene" \
                --autoplay --seconds 3.5 >/dev/null 2>&1 || true
            ms=$(sed -n 's/.*window: the first 3 s of the first scene: the worst frame \([0-9.]*\) ms.*/\1/p' "$work/$n/Player.log" 2>/dev/null)
            echo "${ms:--}" >>"$work/$(echo "$build" | cksum | cut -d' ' -f1)"
        done
        i=$((i + 1))
    done
    for build in "$@"; do
        f="$work/$(echo "$build" | cksum | cut -d' ' -f1)"
        printf '%-8s load %-5s worst %-7s of %s  %s\n' "$scene" "$(cut -d' ' -f1 /proc/loadavg)" \
            "$(sort -g "$f" | tail -1)" "$(tr '\n' ' ' <"$f")" "$build"
    done
done
