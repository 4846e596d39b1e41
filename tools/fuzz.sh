#!/usr/bin/env bash
# Coverage-guided fuzzing of the save reader, the content loader and the recording reader with afl++.
#
# usage: tools/fuzz.sh [SECONDS] [save|content|recording|both|all]
#   SECONDS  how long each target runs (default 60); "both" runs the save and content targets side by side,
#            "all" the three
#   FUZZ_OUT the folder for the fuzzers' findings and the instrumented build
#            (default: $TMPDIR/holetown-fuzz; kept after the run for a look at queue/, crashes/, hangs/)
#
# Installs afl++ (apt) and the instrumenter (a dotnet tool, tools/Fuzz/dotnet-tools.json) when missing,
# builds the harness, instruments the game's assemblies and the YAML library, runs afl-fuzz on each target
# with its committed seeds, then prints each run's figures and replays every saved crash and hang with the
# plain build. Exits 1 when any of them is a fault.
set -euo pipefail
cd "$(dirname "$0")/.."

secs=${1:-60}
which=${2:-both}
case "$which" in save | content | recording) targets=("$which") ;; both) targets=(save content) ;;
  all) targets=(save content recording) ;;
  *) echo "usage: tools/fuzz.sh [SECONDS] [save|content|recording|both|all]" >&2; exit 2 ;; esac
out=${FUZZ_OUT:-${TMPDIR:-/tmp}/holetown-fuzz}
fuzz=tools/Fuzz

if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "fuzz: installing afl++"
  apt-get update
  DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends afl++
fi
(cd "$fuzz" && dotnet tool restore >/dev/null)

# the instrumented build runs only under afl-fuzz; the plain one replays what it found
bin="$out/bin"
plain="$out/plain"
rm -rf "$bin" "$plain"   # publishing over an instrumented assembly leaves it in place
dotnet publish "$fuzz/Fuzz.csproj" -c Release -o "$bin" --nologo -v q
dotnet publish "$fuzz/Fuzz.csproj" -c Release -o "$plain" --nologo -v q
for dll in HoleTown.Engine HoleTown.Game HoleTown.Platform YamlDotNet; do
  (cd "$fuzz" && dotnet tool run sharpfuzz "$bin/$dll.dll")
done

export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
# a memory limit for what one input can take: past it the reading fails with an out-of-memory fault, a crash
export DOTNET_GCHeapHardLimit=0x20000000   # 512 MB
export DOTNET_TieredPGO=0                  # steadier timing from one input to the next
# the save target writes its file on every input: in memory where the machine allows
shm=/dev/shm
[[ -d $shm && -w $shm ]] || shm=${TMPDIR:-/tmp}
scratch=$(mktemp -d "$shm/holetown-fuzz.XXXXXX")
trap 'rm -rf "$scratch"' EXIT
export HOLETOWN_FUZZ_SCRATCH=$scratch
dotnet=$(command -v dotnet)

pids=()
for t in "${targets[@]}"; do
  rm -rf "${out:?}/$t"
  ext=xml; [[ $t == content ]] && ext=yaml; [[ $t == recording ]] && ext=rec
  echo "fuzz: $t for $secs s, findings in $out/$t"
  # -t: the time one input may take (ms) before it counts as a hang
  nice -n 10 afl-fuzz -i "$fuzz/seeds/$t" -o "$out/$t" -x "$fuzz/$t.dict" -e "$ext" -t 2000 -V "$secs" \
    -- "$dotnet" "$bin/HoleTown.Fuzz.dll" "$t" >"$out/$t.log" 2>&1 &
  pids+=($!)
done
status=0
for p in "${pids[@]}"; do wait "$p" || status=1; done

faults=0
for t in "${targets[@]}"; do
  stats="$out/$t/default/fuzzer_stats"
  if [[ ! -f $stats ]]; then
    echo "fuzz: $t did not start; the end of its log:" >&2
    tail -n 30 "$out/$t.log" >&2
    faults=1
    continue
  fi
  echo "fuzz: $t"
  grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|edges_found|total_edges|stability|saved_crashes|saved_hangs) ' "$stats" | sed 's/^/  /'
  mkdir -p "$out/$t/replay"
  for f in "$out/$t/default/crashes"/id:* "$out/$t/default/hangs"/id:*; do
    [[ -e $f ]] || continue
    # a hang is a fault if the plain build also takes over 20 s on it
    replay="$out/$t/replay/$(basename "$(dirname "$f")")-${f##*/id:}"
    replay="${replay%%,*}.txt"
    if ! timeout 20 "$dotnet" "$plain/HoleTown.Fuzz.dll" "$t" "$f" >"$replay" 2>&1; then
      faults=1
      echo "  FAULT $f"
      head -n 3 "$replay" | sed 's/^/    /'
    fi
  done
done
((status == 0)) || { echo "fuzz: afl-fuzz failed, see $out/*.log" >&2; exit 1; }
((faults == 0))
