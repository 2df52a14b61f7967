#!/usr/bin/env bash
# Fetches the Fredoka UI font (SIL OFL 1.1) from npm and copies the SemiBold
# and Bold weights and the licence into src/Pairpath/assets/fonts/.
# The package is unpacked in a temporary folder, never in the repository.
set -euo pipefail

PKG=@expo-google-fonts/fredoka
VERSION=0.4.1
SHASUM=3e3875a28421ddf51aaaa99021916cc06bab33a8   # dist.shasum of the tarball

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT="$ROOT/src/Pairpath/assets/fonts"

for tool in npm sha1sum tar; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

(cd "$tmp" && npm pack --silent "$PKG@$VERSION" >/dev/null)
tgz=$(ls "$tmp"/*.tgz)
echo "$SHASUM  $tgz" | sha1sum -c --quiet -
tar -xzf "$tgz" -C "$tmp"
src="$tmp/package"

mkdir -p "$OUT"
# Stable names so code can refer to them without the package's weight prefixes.
cp "$src/600SemiBold/Fredoka_600SemiBold.ttf" "$OUT/Fredoka-SemiBold.ttf"
cp "$src/700Bold/Fredoka_700Bold.ttf"         "$OUT/Fredoka-Bold.ttf"

# The package ships the OFL with the font's copyright line as LICENSE_FONT.
if [[ -s "$src/LICENSE_FONT" ]] && grep -q "SIL OPEN FONT LICENSE Version 1.1" "$src/LICENSE_FONT"; then
  cp "$src/LICENSE_FONT" "$OUT/OFL.txt"
else
  echo "$PKG $VERSION has no OFL text in LICENSE_FONT; check by hand" >&2
  exit 1
fi

echo "wrote Fredoka-SemiBold.ttf, Fredoka-Bold.ttf and OFL.txt to $OUT"
