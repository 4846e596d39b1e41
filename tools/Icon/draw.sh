#!/usr/bin/env bash
# Draws the game's icon: a hole in the grass with a crate sinking into it and a cone falling after it, in the
# stage's own colours. Writes the PNG set (16 to 1024 pixels) into assets/icon/, and from it the Windows icon
# (assets/icon/HoleTown.ico) and the macOS one (assets/icon/HoleTown.icns). The same ImageMagick gives the
# same files, so a redraw changes only what the drawing changes.
#
#   tools/Icon/draw.sh            (needs ImageMagick: apt-get install imagemagick)
#
# The sizes from 48 up are scaled from one drawing at 1024; 16 and 32 come from a plainer one (a bigger hole,
# the cone alone) that still reads as a hole at that size.
set -euo pipefail
cd "$(dirname "$0")/../.."
command -v convert >/dev/null || { echo "draw.sh: needs ImageMagick's convert (apt-get install imagemagick)" >&2; exit 1; }

out=assets/icon
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# The stage's colours (read off the game's own screenshots).
grass='#97d55f' grass_dark='#7cbf45' rim='#a4a4a4' rim_dark='#7d7e80' pit='#1e1f22' pit_edge='#45464a'
crate='#d99957' crate_top='#e8b27a' crate_side='#b97a3f' cone='#f67830' cone_dark='#d35a1a' gauge='#f7b531'

# One drawing at 1024 x 1024. $1: file, $2: "full" or "plain".
draw() {
  local file="$1" kind="$2"
  local cx=512 cy=600 rx=380 ry=250 gap=26
  if [[ "$kind" == plain ]]; then cy=560 rx=430 ry=300 gap=40; fi
  local px=$((rx - gap)) py=$((ry - gap))

  # the tile: grass with a darker band at the foot
  convert -size 1024x1024 xc:none \
    -fill "$grass" -draw "roundrectangle 0,0 1023,1023 190,190" \
    \( -size 1024x1024 xc:none -fill "$grass_dark" -draw "rectangle 0,820 1023,1023" \
       \( -size 1024x1024 xc:none -fill white -draw "roundrectangle 0,0 1023,1023 190,190" \) \
       -compose DstIn -composite \) \
    -compose Over -composite "$work/tile.png"

  # the hole: a grey rim, the dark pit inside, the growth gauge as an arc round the rim (from the left, over
  # the top, to the right)
  local wedge
  wedge="$(awk -v cx="$cx" -v cy="$cy" 'BEGIN {
    pi = atan2(0, -1); printf "%d,%d", cx, cy
    for (a = 165; a <= 340; a += 35) printf " %.0f,%.0f", cx + 2000 * cos(a * pi / 180), cy + 2000 * sin(a * pi / 180) }')"
  convert -size 1024x1024 xc:none -fill none -stroke "$gauge" -strokewidth $((gap + 8)) \
    -draw "ellipse $cx,$cy $((rx + 4)),$((ry + 4)) 0,360" \
    \( -size 1024x1024 xc:none -fill white -draw "polygon $wedge" \) -compose DstIn -composite "$work/gauge.png"
  convert "$work/tile.png" \
    -fill "$rim_dark" -draw "ellipse $cx,$((cy + 14)) $rx,$ry 0,360" \
    -fill "$rim" -draw "ellipse $cx,$cy $rx,$ry 0,360" \
    -fill "$pit_edge" -draw "ellipse $cx,$cy $px,$py 0,360" \
    -fill "$pit" -draw "ellipse $cx,$((cy + gap / 2)) $((px - 10)),$((py - 14)) 0,360" \
    "$work/gauge.png" -compose Over -composite "$work/hole.png"

  # what falls in: each thing drawn round the middle of a layer of its own, then turned and moved into place
  # (ImageMagick's "SRT": centre, scale, angle, new centre)
  local falling=() item
  if [[ "$kind" == full ]]; then
    convert -size 1024x1024 xc:none \
      -fill "$crate_side" -draw "polygon 390,480 520,540 520,700 390,640" \
      -fill "$crate" -draw "polygon 520,540 640,470 640,630 520,700" \
      -fill "$crate_top" -draw "polygon 390,480 510,410 640,470 520,540" \
      -stroke "$crate_side" -strokewidth 10 -draw "line 400,560 510,610" -draw "line 530,615 630,555" \
      -background none -distort SRT "515,555 1.2 24 480,$((cy + 90))" "$work/crate.png"
    falling+=("$work/crate.png")
  fi
  local cone_turn="0.95 -30 775,250"   # scale, angle, where its middle goes
  if [[ "$kind" == plain ]]; then cone_turn="1.6 -16 512,$((cy - 90))"; fi
  convert -size 1024x1024 xc:none \
    -fill "$cone_dark" -draw "ellipse 512,607 95,34 0,360" \
    -fill "$cone" -draw "polygon 417,607 512,342 607,607" \
    -fill "$cone_dark" -draw "polygon 512,342 607,607 545,630" \
    -fill white -draw "polygon 474,450 550,450 564,490 460,490" \
    -background none -distort SRT "512,512 $cone_turn" "$work/cone.png"
  falling+=("$work/cone.png")

  # everything that falls is cut along the pit's near edge, so that its lower part is hidden inside the hole
  convert -size 1024x1024 xc:none \
    -fill white -draw "rectangle 0,0 1023,$cy" \
    -fill white -draw "ellipse $cx,$cy $((px - 4)),$((py - 4)) 0,360" "$work/mask.png"
  cp "$work/hole.png" "$file"
  for item in "${falling[@]}"; do
    convert "$item" "$work/mask.png" -compose DstIn -composite "$work/cut.png"
    convert "$file" "$work/cut.png" -compose Over -composite "$file"
  done
}

draw "$work/full.png" full
draw "$work/plain.png" plain

sizes=(16 32 48 64 128 256 512 1024)
for n in "${sizes[@]}"; do
  src="$work/full.png"; ((n >= 48)) || src="$work/plain.png"
  # -strip and a fixed PNG encoding keep the bytes free of dates and of the tool's own notes
  convert "$src" -filter Lanczos -resize "${n}x${n}" -strip -define png:exclude-chunks=date,time \
    -define png:color-type=6 -define png:bit-depth=8 "PNG32:$out/icon-$n.png"
done

# Windows: one .ico with the sizes its shell asks for, each from its own PNG.
convert "$out/icon-16.png" "$out/icon-32.png" "$out/icon-48.png" "$out/icon-64.png" "$out/icon-128.png" \
  "$out/icon-256.png" "$out/HoleTown.ico"

# macOS: an .icns is "icns" and its length, then entries of a four-letter type, the entry's length (both
# lengths big-endian and counting their own 8 bytes) and a PNG. The types and the size each one holds:
be32() { printf '%08x' "$1" | sed 's/../\\x&/g' | xargs -0 printf '%b'; }
entries=(icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic10:1024 ic11:32 ic12:64 ic13:256 ic14:512)
total=8
for e in "${entries[@]}"; do total=$((total + 8 + $(stat -c %s "$out/icon-${e#*:}.png"))); done
{
  printf 'icns'; be32 "$total"
  for e in "${entries[@]}"; do
    f="$out/icon-${e#*:}.png"
    printf '%s' "${e%%:*}"; be32 $((8 + $(stat -c %s "$f"))); cat "$f"
  done
} >"$out/HoleTown.icns"
echo "draw.sh: wrote $out/icon-{${sizes[*]// /,}}.png, $out/HoleTown.ico and $out/HoleTown.icns"
