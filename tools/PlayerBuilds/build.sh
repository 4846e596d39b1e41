#!/usr/bin/env bash
# Builds what players download: HoleTown for each platform with its own .NET runtime, its native window library,
# the content and a READ-ME, in one archive per platform (tar.gz for Linux and macOS, zip for Windows).
# All three cross-build from Linux.
#
#   tools/PlayerBuilds/build.sh [--out DIR] [PLATFORM ...]
#
# PLATFORM is linux-x64, win-x64 or osx-arm64 (default: all three); DIR defaults to dist/. Each archive holds
# one folder, HoleTown/, with the launcher (HoleTown, or HoleTown.exe on Windows) at its top.
set -euo pipefail
cd "$(dirname "$0")/../.."

# The runtime every build carries. Its packs (Microsoft.NETCore.App.Runtime.* and .Host.*) must be on the package
# feed for every platform below, so this is pinned rather than left to the SDK's choice.
runtime_version=10.0.12
all_platforms=(linux-x64 win-x64 osx-arm64)

out=dist
platforms=()
while (($# > 0)); do
  case "$1" in
    --out)
      (($# >= 2)) || { echo "build.sh: --out needs a folder" >&2; exit 2; }
      out="$2"; shift 2 ;;
    -h | --help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64 | win-x64 | osx-arm64) platforms+=("$1"); shift ;;
    *) echo "build.sh: unknown platform or option '$1' (platforms: ${all_platforms[*]})" >&2; exit 2 ;;
  esac
done
((${#platforms[@]} > 0)) || platforms=("${all_platforms[@]}")
mkdir -p "$out"
out="$(cd "$out" && pwd)"

if [[ " ${platforms[*]} " == *" win-x64 "* ]] && ! command -v zip >/dev/null 2>&1; then
  if [[ $(id -u) == 0 ]] && command -v apt-get >/dev/null 2>&1; then
    echo "build.sh: installing zip for the Windows archive"
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends zip
  else
    echo "build.sh: the Windows archive needs zip (for example: sudo apt-get install zip)" >&2
    exit 1
  fi
fi

# Files get the last commit's time, so that the same commit packs into the same archive.
epoch="$(git log -1 --format=%ct 2>/dev/null || date +%s)"
commit="$(git rev-parse --short HEAD 2>/dev/null || echo unknown)"
built="$(date -u -d "@$epoch" +%Y-%m-%d)"

# The player's READ-ME takes its controls from README.md's "Controls" section, so that the two say the same.
controls="$(awk '/^## /{ on = ($0 == "## Controls"); next } on' README.md | sed -e 's/`//g' -e '/./,$!d')"
[[ -n "$controls" ]] || { echo "build.sh: README.md has no '## Controls' section to copy into the READ-ME" >&2; exit 1; }

write_readme() { # platform file
  local platform="$1" file="$2" start first saves elsewhere
  case "$platform" in
    linux-*)
      start="Unpack the archive anywhere and run ./HoleTown inside the HoleTown folder (or double-click it in a
file manager that runs programs). The game needs OpenGL 3.3 and an X11 or Wayland desktop; the sound
goes through ALSA (or PulseAudio/PipeWire's ALSA support)."
      first=""
      saves="~/.local/share/HoleTown (or \$XDG_DATA_HOME/HoleTown when that is set)"
      elsewhere="start the game with
    ./HoleTown --data-dir FOLDER
./HoleTown --help lists the other options." ;;
    win-*)
      start="Unzip the archive anywhere (not inside the zip view) and double-click HoleTown.exe in the HoleTown
folder. The game needs 64-bit Windows 10 or later with OpenGL 3.3 graphics drivers."
      first="

The first time, Windows may say that it protected your PC, because the game is not signed: choose
\"More info\", then \"Run anyway\"."
      saves="%LOCALAPPDATA%\\HoleTown (type it into the Explorer address bar to open it)"
      elsewhere="make a shortcut to HoleTown.exe and add the folder to its target, for example:
    C:\\Games\\HoleTown\\HoleTown.exe --data-dir D:\\HoleTown-saves" ;;
    osx-*)
      start="Unpack the archive anywhere and double-click HoleTown inside the HoleTown folder, or run ./HoleTown
in Terminal. This build is for Macs with Apple silicon (M1 or later) and macOS 15 or later."
      first="

The first time, macOS may refuse to open it because it was downloaded and is not notarised: Control-click
HoleTown, choose Open and confirm, or run once in Terminal:
    xattr -dr com.apple.quarantine /path/to/HoleTown-folder"
      saves="~/Library/Application Support/HoleTown"
      elsewhere="start the game in Terminal with
    ./HoleTown --data-dir FOLDER
./HoleTown --help lists the other options." ;;
  esac
  cat >"$file" <<EOF
HoleTown
========

Steer a hole across a small stage: whatever falls in scores, earns coins and grows the hole, until the stage
is cleared or the time runs out. Cleared stages raise buildings in the town, and the buildings produce coins.

Start
-----
$start
Nothing needs to be installed: the game carries everything it runs on.$first

Controls
--------
$controls

Where your progress lives
-------------------------
The save file (SaveData.xml), the log of the last run (Player.log, the one before it Player-prev.log) and
a record of play events (analytics.jsonl, which stays on your computer) are in
    $saves
Deleting that folder starts the game afresh. To keep them somewhere else, for example on a USB stick,
$elsewhere

If something goes wrong
-----------------------
Player.log (see above) says what happened; please attach it to a report.

Build $commit of $built, $platform.
EOF
  # Windows' own editors read either line end, but older ones want CR LF.
  if [[ "$platform" == win-* ]]; then sed -i 's/$/\r/' "$file"; fi
}

for platform in "${platforms[@]}"; do
  case "$platform" in
    linux-x64) launcher=HoleTown native=libraylib.so archive="HoleTown-$platform.tar.gz" ;;
    win-x64) launcher=HoleTown.exe native=raylib.dll archive="HoleTown-$platform.zip" ;;
    osx-arm64) launcher=HoleTown native=libraylib.dylib archive="HoleTown-$platform.tar.gz" ;;
  esac
  stage="$out/.stage-$platform"
  game="$stage/HoleTown"
  rm -rf "$stage" "${out:?}/$archive"
  mkdir -p "$game"

  echo "build.sh: $platform: publishing"
  # One executable holds the game and the runtime; the native window library and assets/ sit beside it, where
  # the game looks for them (next to its own executable, whatever the working folder). Symbols are embedded so
  # that a crash in Player.log still names files and lines.
  dotnet publish src/HoleTown -c Release -r "$platform" --self-contained true -nologo -v:q \
    -p:RuntimeFrameworkVersion="$runtime_version" -p:PublishSingleFile=true -p:DebugType=embedded \
    -p:PlayerBuild=true -o "$game"

  for f in "$launcher" "$native" assets/build.yaml; do
    [[ -f "$game/$f" ]] || { echo "build.sh: $platform: the build lacks $f" >&2; exit 1; }
  done
  write_readme "$platform" "$game/READ-ME.txt"

  chmod -R u=rwX,go=rX "$game"
  chmod 755 "$game/$launcher"
  find "$stage" -exec touch -h -d "@$epoch" {} +
  case "$archive" in
    *.tar.gz)
      tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -C "$stage" -cf - HoleTown \
        | gzip -9n >"$out/$archive" ;;
    *.zip)
      (cd "$stage" && find HoleTown | LC_ALL=C sort | zip -X -9 -q -@ "$out/$archive") ;;
  esac
  rm -rf "$stage"
  echo "build.sh: $platform: $out/$archive ($(du -h "$out/$archive" | cut -f1))"
done

shopt -s nullglob
archives=("$out"/HoleTown-*.tar.gz "$out"/HoleTown-*.zip)
(cd "$out" && sha256sum "${archives[@]##*/}" >SHA256SUMS)
