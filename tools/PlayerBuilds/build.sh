#!/usr/bin/env bash
# Builds what players download: HoleTown for each platform with its own .NET runtime, its native window library,
# the content and a READ-ME, in one archive per platform (tar.gz for Linux and macOS, zip for Windows).
# All three cross-build from Linux.
#
#   tools/PlayerBuilds/build.sh [--out DIR] [PLATFORM ...]
#
# PLATFORM is linux-x64, win-x64 or osx-arm64 (default: all three); DIR defaults to dist/. Each archive holds
# one folder, HoleTown/, with a READ-ME.txt and: on Linux the game (HoleTown), its menu entry and icons under
# share/ and install.sh, which adds them to the user's menu; on Windows HoleTown.exe; on macOS HoleTown.app.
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
built="$(date -u -d "@$epoch" +%Y-%m-%d)"
# The build's version, given to the game's build as well, so that the game, the READ-ME and the app bundle say
# the same: the tag or the commit, and "-dirty" for uncommitted changes. The app bundle's build number is the
# count of commits, the whole number macOS compares.
version="$(git describe --tags --always --dirty 2>/dev/null || echo unknown)"
build_number="$(git rev-list --count HEAD 2>/dev/null || echo 0)"
if [[ ! "$version" =~ ^[A-Za-z0-9][A-Za-z0-9._+-]*$ ]]; then
  echo "build.sh: the version '$version' (git describe) holds characters other than letters, digits and . _ + -;" \
    "tag the commit with a plain name" >&2
  exit 1
fi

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
      first="

To start it from your application menu, put the HoleTown folder where it is to stay and run
    ./install.sh
in it: it adds a menu entry and the icon for you alone (in ~/.local/share/applications and
~/.local/share/icons), pointing at this folder. Run it again after moving the folder;
./install.sh --uninstall removes exactly those files again."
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
      start="Unpack the archive, drag HoleTown.app from the HoleTown folder into Applications (or anywhere you
like) and double-click it. This build is for Macs with Apple silicon (M1 or later) and macOS $macos_min or
later."
      first="

The first time, macOS refuses to open it because it was downloaded and is not notarised: choose Done, then
open System Settings, Privacy & Security, and press \"Open Anyway\" next to HoleTown. If macOS says
instead that HoleTown is damaged, or to skip all that, run once in Terminal:
    xattr -dr com.apple.quarantine /Applications/HoleTown.app
(with the path where you put HoleTown.app)."
      saves="~/Library/Application Support/HoleTown"
      elsewhere="start the game in Terminal with
    /Applications/HoleTown.app/Contents/MacOS/HoleTown --data-dir FOLDER
and --help instead of --data-dir FOLDER lists the other options." ;;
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

HoleTown $version, built on $built for $platform.
EOF
  # Windows' own editors read either line end, but older ones want CR LF.
  if [[ "$platform" == win-* ]]; then sed -i 's/$/\r/' "$file"; fi
}

# The lowest macOS that every Mach-O file given loads on: the highest "minos" of their LC_BUILD_VERSION load
# commands (the .NET host's and the window library's), as "15.0".
macos_minimum() {
  local f best=0 n off cmd size minos
  le32() { od -An -t u4 --endian=little -j "$2" -N 4 "$1" | tr -d ' '; }
  for f in "$@"; do
    [[ "$(le32 "$f" 0)" == 4277009103 ]] || { echo "build.sh: $f is not a 64-bit Mach-O file" >&2; return 1; }
    n="$(le32 "$f" 16)" off=32
    for ((; n > 0; n--)); do
      cmd="$(le32 "$f" "$off")" size="$(le32 "$f" $((off + 4)))"
      if ((cmd == 0x32)); then
        minos="$(le32 "$f" $((off + 12)))"
        if ((minos > best)); then best=$minos; fi
      fi
      off=$((off + size))
    done
  done
  ((best > 0)) || { echo "build.sh: no minimum macOS in $*" >&2; return 1; }
  echo "$((best >> 16)).$(((best >> 8) & 255))"
}

write_info_plist() { # file minimum-macos
  cat >"$1" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleDisplayName</key>
  <string>HoleTown</string>
  <key>CFBundleExecutable</key>
  <string>HoleTown</string>
  <key>CFBundleIconFile</key>
  <string>HoleTown</string>
  <key>CFBundleIdentifier</key>
  <string>org.holetown.HoleTown</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundleName</key>
  <string>HoleTown</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>$version</string>
  <key>CFBundleVersion</key>
  <string>$build_number</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.casual-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>$2</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
EOF
}

desktop_id=org.holetown.HoleTown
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

  echo "build.sh: $platform: publishing HoleTown $version"
  # One executable holds the game and the runtime; the native window library and assets/ sit beside it, where
  # the game looks for them (next to its own executable, whatever the working folder; in the app bundle, its
  # Contents/Resources). Symbols are embedded so that a crash in Player.log still names files and lines.
  # The game's assemblies and the libraries it carries are compiled ahead (ReadyToRun), as the runtime's own
  # are: a stage's first steps and pictures then run machine code from the start instead of waiting on the
  # compiler (about 5.5 MB more in each archive).
  dotnet publish src/HoleTown -c Release -r "$platform" --self-contained true -nologo -v:q \
    -p:RuntimeFrameworkVersion="$runtime_version" -p:PublishSingleFile=true -p:DebugType=embedded \
    -p:PublishReadyToRun=true -p:PlayerBuild=true -p:HoleTownVersion="$version" -o "$game"

  for f in "$launcher" "$native" assets/build.yaml; do
    [[ -f "$game/$f" ]] || { echo "build.sh: $platform: the build lacks $f" >&2; exit 1; }
  done
  macos_min=""
  case "$platform" in
    linux-*)
      # the menu entry and its icons, which install.sh copies into the user's own share/ folder
      install -D -m 644 "tools/PlayerBuilds/linux/$desktop_id.desktop" "$game/share/applications/$desktop_id.desktop"
      for n in 16 32 48 64 128 256 512; do
        install -D -m 644 "assets/icon/icon-$n.png" "$game/share/icons/hicolor/${n}x$n/apps/$desktop_id.png"
      done
      install -m 755 tools/PlayerBuilds/linux/install.sh "$game/install.sh" ;;
    osx-*)
      # HoleTown.app: the code in Contents/MacOS, the rest in Contents/Resources (where the game looks for its
      # assets when it runs from a bundle). The executable and libraylib.dylib keep the ad-hoc signatures
      # they come with (the SDK signs the executable), which is what Apple silicon needs to run them; nothing
      # here changes their bytes.
      macos_min="$(macos_minimum "$game/$launcher" "$game/$native")"
      app="$game/HoleTown.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$game/$launcher" "$game/$native" "$app/MacOS/"
      mv "$game/assets" "$app/Resources/assets"
      cp assets/icon/HoleTown.icns "$app/Resources/HoleTown.icns"
      write_info_plist "$app/Info.plist" "$macos_min"
      printf 'APPL????' >"$app/PkgInfo"
      left="$(find "$game" -mindepth 1 -maxdepth 1 ! -name HoleTown.app -printf '%f ')"
      [[ -z "$left" ]] || { echo "build.sh: $platform: the build left files outside HoleTown.app: $left" >&2; exit 1; } ;;
  esac
  write_readme "$platform" "$game/READ-ME.txt"

  chmod -R u=rwX,go=rX "$game"
  case "$platform" in
    osx-*) chmod 755 "$game/HoleTown.app/Contents/MacOS/$launcher" ;;
    linux-*) chmod 755 "$game/$launcher" "$game/install.sh" ;;
    *) chmod 755 "$game/$launcher" ;;
  esac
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
