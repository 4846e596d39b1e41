#!/usr/bin/env bash
# Recorded plays replay to the recorded run's digest: PLAYS headless autoplays by the player model (seeds 1 to
# PLAYS, the scenes of assets/build.yaml after the title in turn: every stage and the town), each recorded with
# --record and played back with --replay in a fresh process, headless; the first WINDOWED of them also in the
# window under a virtual display. Prints one line a play and the tally; exits 1 when any digest differs.
#
# usage: bench/replays.sh [PLAYS] [WINDOWED] [SECONDS] [BUILD]
#   PLAYS     plays recorded (default 100); WINDOWED of them replayed in the window too (default 10)
#   SECONDS   game seconds of each play (default 30)
#   BUILD     the folder holding HoleTown.dll (default: the Release build)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
plays=${1:-100}
windowed=${2:-10}
secs=${3:-30}
build=${4:-$root/src/HoleTown/bin/Release/net10.0}
[ -f "$build/HoleTown.dll" ] || { echo "no $build/HoleTown.dll: build it first (dotnet build -c Release src/HoleTown)" >&2; exit 1; }
if ((windowed > 0)); then command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install xvfb" >&2; exit 1; }; fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
game=(dotnet "$build/HoleTown.dll")
# every stage, then the town
mapfile -t scenes < <(sed -n 's/^  - \(stage[0-9]*\|City[0-9]*\)$/\1/p' "$root/assets/build.yaml")

digest() { grep '^state digest:' "$1" | tail -n 1; }

one() {   # seed: record, then replay headless in a fresh process; prints "seed scene recorded replayed bytes"
  local seed=$1 scene=${scenes[$(( ($1 - 1) % ${#scenes[@]} ))]}
  local d="$work/$seed"
  mkdir -p "$d"
  "${game[@]}" --headless --scene "$scene" --autoplay --seed "$seed" --seconds "$secs" --data-dir "$d/data" \
    --record "$d/play.rec" --digest >"$d/rec.out" 2>"$d/rec.err" || true
  "${game[@]}" --headless --replay "$d/play.rec" --digest >"$d/play.out" 2>"$d/play.err" || true
  echo "$seed $scene $(stat -c %s "$d/play.rec" 2>/dev/null || echo 0) | $(digest "$d/rec.out") | $(digest "$d/play.out")"
}
export -f one digest
export work secs build
export SCENES="${scenes[*]}"

same=0; differ=0
while IFS= read -r line; do
  IFS='|' read -r head recorded replayed <<<"$line"
  recorded=$(echo $recorded); replayed=$(echo $replayed)   # trimmed
  if [[ -n ${recorded// /} && "$recorded" == "$replayed" ]]; then same=$((same + 1)); mark=same; else differ=$((differ + 1)); mark=DIFFERS; fi
  echo "headless $mark: seed, scene, bytes: $head: $recorded"
  [[ $mark == same ]] || echo "  replayed: $replayed"
done < <(for s in $(seq 1 "$plays"); do echo "$s"; done | xargs -P "$(nproc)" -I{} bash -c 'scenes=($SCENES); game=(dotnet "$build/HoleTown.dll"); one {}' | sort -n)

wsame=0; wdiffer=0
for s in $(seq 1 "$windowed"); do
  d="$work/$s"
  xvfb-run -a -s "-screen 0 1400x1100x24" "${game[@]}" --replay "$d/play.rec" --digest --uncapped >"$d/win.out" 2>"$d/win.err" || true
  if [[ "$(digest "$d/win.out")" == "$(digest "$d/rec.out")" && -n "$(digest "$d/rec.out")" ]]; then wsame=$((wsame + 1)); mark=same; else wdiffer=$((wdiffer + 1)); mark=DIFFERS; fi
  echo "window   $mark: seed $s: $(digest "$d/win.out")"
done

minutes=$(awk -v p="$plays" -v s="$secs" 'BEGIN { printf "%.1f", p * s / 60 }')
bytes=$(cat "$work"/*/play.rec 2>/dev/null | wc -c)
echo "replays: headless $same of $plays the same digest ($differ differ); window $wsame of $windowed ($wdiffer differ)"
echo "replays: $bytes bytes for $minutes minutes of play, $((bytes * 60 / (plays * secs))) bytes a minute on average"
((differ == 0 && wdiffer == 0))
