# Sourced by the window benches (window-load.sh, window-start.sh) once they have taken their first argument: the
# rest are the builds to run (folders holding HoleTown.dll, or a player build's folder holding the HoleTown
# executable; by default the Release build), each checked, then xvfb-run checked and a scratch folder in $work,
# deleted on exit. Sets $root and the positional parameters; game BUILD ARGS... runs a build under Xvfb.
root=$(cd "$(dirname "$0")/.." && pwd)
[ $# -gt 0 ] || set -- "$root/src/HoleTown/bin/Release/net10.0"
for build in "$@"; do
    [ -f "$build/HoleTown.dll" ] || [ -x "$build/HoleTown" ] || {
        echo "no $build/HoleTown.dll nor $build/HoleTown: build it first (dotnet build -c Release src/HoleTown)" >&2; exit 1; }
done
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install xvfb" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
game() {
    build=$1
    shift
    if [ -f "$build/HoleTown.dll" ]; then
        xvfb-run -a -s "-screen 0 1400x1100x24" dotnet "$build/HoleTown.dll" "$@"
    else
        xvfb-run -a -s "-screen 0 1400x1100x24" "$build/HoleTown" "$@"
    fi
}
