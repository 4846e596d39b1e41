#!/bin/sh
# A stage's first seconds in the window: every shipped stage and the town started RUNS times (default 5) for
# 3.5 s of autoplay each, Release, capped at 60 fps, at 540 × 960 under Xvfb (a software renderer where no GPU is
# present); last, stage01 reached from the title as a player reaches it (the title, its one second, the load).
# One line a scene: the load average as it ended, the worst frame of the first 3 s of each start from its first
# picture (from the window's closing log line) and the worst of them all, then how long the picture before it
# was held for the load, the longest of the starts. Given several builds (folders holding HoleTown.dll, or a
# player build's folder: tools/PlayerBuilds), each start runs them in turn, so that the machine's load falls on
# all of them alike.
#   bench/window-start.sh [RUNS] [BUILD...]     defaults: 5, src/HoleTown/bin/Release/net10.0
set -eu
runs=${1:-5}
[ $# -gt 0 ] && shift
. "$(dirname "$0")/window-builds.sh"
n=0
for scene in stage01 stage02 stage03 stage04 stage05 stage06 stage07 stage08 stage09 stage10 City01 title-stage01; do
    for build in "$@"; do
        f="$work/$(echo "$build" | cksum | cut -d' ' -f1)"
        : >"$f"
        : >"$f.held"
    done
    i=0
    while [ "$i" -lt "$runs" ]; do
        for build in "$@"; do
            n=$((n + 1))
            if [ "$scene" = title-stage01 ]; then
                # the title opens stage01 after its second: the stage is the run's second scene
                game "$build" --data-dir "$work/$n" --autoplay --seconds 5.5 >/dev/null 2>&1 || true
                which="scene 2"
            else
                game "$build" --data-dir "$work/$n" --scene "$scene" --autoplay --seconds 3.5 >/dev/null 2>&1 || true
                which="the first scene"
            fi
            line=$(grep "window: the first 3 s of $which:" "$work/$n/Player.log" 2>/dev/null || true)
            ms=$(echo "$line" | sed -n 's/.*the worst frame \([0-9.]*\) ms.*/\1/p')
            held=$(echo "$line" | sed -n 's/.* held \([0-9]*\) ms.*/\1/p')
            f="$work/$(echo "$build" | cksum | cut -d' ' -f1)"
            echo "${ms:--}" >>"$f"
            echo "${held:--}" >>"$f.held"
        done
        i=$((i + 1))
    done
    for build in "$@"; do
        f="$work/$(echo "$build" | cksum | cut -d' ' -f1)"
        printf '%-13s load %-5s worst %-7s of %s held up to %-4s ms  %s\n' "$scene" "$(cut -d' ' -f1 /proc/loadavg)" \
            "$(sort -g "$f" | tail -1)" "$(tr '\n' ' ' <"$f")" "$(sort -g "$f.held" | tail -1)" "$build"
    done
done
