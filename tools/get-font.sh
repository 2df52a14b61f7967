#!/usr/bin/env bash
# Fetches the Fredoka UI font (SIL OFL 1.1) from npm and copies the SemiBold
# and Bold weights and the licence into src/Pairpath/assets/fonts/; then the
# fallback fonts for the other scripts (Noto, SIL OFL 1.1) from Debian's
# packages, subset to what the game's texts and a player's name use.
# The packages are unpacked in a temporary folder, never in the repository.
# Needs npm, apt-get (Debian or a derivative) and python3-fonttools.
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

# --- Fallback fonts: Noto, from Debian 12's packages, pinned by version and checksum.
CORE=fonts-noto-core=20201225-1
CORE_SHA=58f4f0bb6720f919f92096b3508e1412a0f1544424ade6c5b5bf1eb694dd64ba
CJK=fonts-noto-cjk=1:20220127+repack1-1
CJK_SHA=4a2515eb6db3978b897fef9709ed0d2b1f4c6c4df4d83d6c4ef65f71f1b1f502
for tool in apt-get dpkg-deb sha256sum; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done
PY=${PYTHON:-/usr/bin/python3}
"$PY" -c 'import fontTools.subset' 2>/dev/null || { echo "missing python3-fonttools (apt-get install python3-fonttools)" >&2; exit 1; }

(cd "$tmp" && apt-get download -q "$CORE" "$CJK" >/dev/null)
echo "$CORE_SHA  $(ls "$tmp"/fonts-noto-core_*.deb)" | sha256sum -c --quiet -
echo "$CJK_SHA  $(ls "$tmp"/fonts-noto-cjk_*.deb)" | sha256sum -c --quiet -
for deb in "$tmp"/fonts-noto-*.deb; do dpkg-deb -x "$deb" "$tmp/noto"; done
NOTO="$tmp/noto/usr/share/fonts/truetype/noto"
CJKTTC="$tmp/noto/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"

# The characters kept: every one the game's texts use (every language), and for names the common characters of each
# script: Latin with its accents, Greek, Cyrillic, Hebrew, Arabic; kana, the kanji of JIS X 0208, the hanzi of GB 2312
# and Big5's common level, every hangul syllable. Layout tables and hinting go: the game draws glyph by glyph.
"$PY" - "$ROOT/src/Pairpath/text" "$tmp" <<'PYEOF'
import glob, html, re, sys
texts, tmp = sys.argv[1], sys.argv[2]
ui = set()
for f in glob.glob(texts + '/Strings*.resx'):
    for v in re.findall(r'<value>(.*?)</value>', open(f, encoding='utf-8').read(), re.S):
        ui |= set(html.unescape(v))
def table(enc, rows, cols):
    out = set()
    for a in rows:
        for b in cols:
            try: out.add(bytes([a, b]).decode(enc))
            except UnicodeDecodeError: pass
    return {c for c in out if '\u4e00' <= c <= '\u9fff'}
han = table('gb2312', range(0xB0, 0xF8), range(0xA1, 0xFF)) | table('euc_jp', range(0xB0, 0xF5), range(0xA1, 0xFF)) \
    | table('big5', range(0xA4, 0xC7), list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)))
wide = {c for c in ui if ord(c) >= 0x2E80}
hangul = {chr(c) for c in range(0xAC00, 0xD7A4)}
open(tmp + '/cjk-jp.txt', 'w', encoding='utf-8').write(''.join(sorted(han | wide | hangul)))
open(tmp + '/cjk-sc.txt', 'w', encoding='utf-8').write(''.join(sorted(han | (wide - hangul))))
PYEOF
subset() {
  "$PY" -m fontTools.subset "$1" --layout-features= --no-hinting --notdef-outline --output-file="$OUT/$2" "${@:3}"
}
subset "$NOTO/NotoSans-Bold.ttf" NotoSans-Bold.ttf \
  --unicodes=U+00A0-024F,U+0300-036F,U+0370-03FF,U+0400-052F,U+1E00-1EFF,U+1F00-1FFF,U+2000-206F,U+20A0-20CF,U+2116,U+2190-2193
subset "$NOTO/NotoSansHebrew-Bold.ttf" NotoSansHebrew-Bold.ttf --unicodes=U+0590-05FF,U+FB1D-FB4F
subset "$NOTO/NotoSansArabic-Bold.ttf" NotoSansArabic-Bold.ttf --unicodes=U+0600-06FF,U+0750-077F,U+FB50-FDFF,U+FE70-FEFF
subset "$CJKTTC" NotoSansCJKjp-Bold.otf --font-number=0 --text-file="$tmp/cjk-jp.txt" \
  --unicodes=U+3000-303F,U+3040-309F,U+30A0-30FF,U+31F0-31FF,U+3130-318F,U+FF00-FFEF
subset "$CJKTTC" NotoSansCJKsc-Bold.otf --font-number=2 --text-file="$tmp/cjk-sc.txt" --unicodes=U+3000-303F,U+FF00-FFEF
echo "wrote the Noto fallback fonts to $OUT ($(du -ch "$OUT"/Noto* | tail -1 | cut -f1) in all)"
