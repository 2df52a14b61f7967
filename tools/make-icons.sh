#!/usr/bin/env bash
# Renders the game's icon, packaging/pairpath.svg, into every form the packages ship:
#   packaging/linux/icons/hicolor/NxN/apps/pairpath.png   16 to 512 px, for the desktop's icon theme
#   packaging/windows/pairpath.ico                         16 to 256 px, built into Pairpath.exe
#   packaging/macos/Pairpath.icns                          16 to 1024 px (PNG entries), for Pairpath.app
# Needs rsvg-convert (librsvg2-bin) and ImageMagick. Re-running produces byte-identical files.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SRC="$ROOT/packaging/pairpath.svg"
for tool in rsvg-convert convert; do
  command -v "$tool" >/dev/null || { echo "make-icons.sh: missing tool: $tool" >&2; exit 1; }
done
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# png SIZE OUT: the source drawn at SIZE x SIZE, 8-bit RGBA, without timestamps.
png() {
  rsvg-convert -w "$1" -h "$1" -b none "$SRC" -o "$tmp/raw.png"
  convert "$tmp/raw.png" -depth 8 -strip -define png:exclude-chunks=date,time "PNG32:$2"
}

for size in 16 24 32 48 64 128 256 512; do
  dir="$ROOT/packaging/linux/icons/hicolor/${size}x${size}/apps"
  mkdir -p "$dir"
  png "$size" "$dir/pairpath.png"
done

ico=()
for size in 16 24 32 48 64 128 256; do
  png "$size" "$tmp/ico-$size.png"
  ico+=("$tmp/ico-$size.png")
done
convert "${ico[@]}" "$ROOT/packaging/windows/pairpath.ico"

# An .icns file is 'icns' and its whole length, then entries of a four-letter type, the entry's length
# (8 header bytes included) and the data; macOS reads PNG data for every type used here.
be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }
: >"$tmp/entries"
for entry in icp4:16 icp5:32 ic11:32 icp6:64 ic12:64 ic07:128 ic13:256 ic08:256 ic14:512 ic09:512 ic10:1024; do
  type=${entry%%:*} size=${entry##*:}
  png "$size" "$tmp/icns.png"
  { printf '%s' "$type"; be32 $(($(stat -c %s "$tmp/icns.png") + 8)); cat "$tmp/icns.png"; } >>"$tmp/entries"
done
{ printf 'icns'; be32 $(($(stat -c %s "$tmp/entries") + 8)); cat "$tmp/entries"; } >"$ROOT/packaging/macos/Pairpath.icns"
echo "icons written under $ROOT/packaging"
