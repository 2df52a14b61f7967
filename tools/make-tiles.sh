#!/usr/bin/env bash
# Renders the tile sets, 26 pictures each, from the flat Fluent emoji SVGs (MIT):
# the animals into src/Pairpath/assets/Atlas/, every other set into
# src/Pairpath/assets/Atlas-NAME/. File-name order is kind order: 00-*.png is kind 0.
#
# The npm package is unpacked into a cache outside the repository; set
# PAIRPATH_ASSET_CACHE to move it. Re-running produces byte-identical PNGs.
set -euo pipefail

PKG=fluentui-emoji
VERSION=1.3.0
SHASUM=d0e7c7f37d9a93199ef8753b3dcffef6a189c743   # dist.shasum of the tarball

# kind order : svg name in icons/flat. Neighbours differ in colour so the
# order also reads well on a contact sheet; the board shuffles anyway. Within a
# set no two pictures share both outline and main colour, so they are told
# apart at the smallest window.
ANIMALS=(
  fox:fox
  frog:frog
  panda:panda
  parrot:parrot
  whale:spouting-whale
  chick:baby-chick
  monkey:monkey-face
  jellyfish:jellyfish
  ladybird:lady-beetle
  unicorn:unicorn
  turtle:turtle
  bee:honeybee
  pig:pig-face
  peacock:peacock
  owl:owl
  squid:squid
  koala:koala
  butterfly:butterfly
  penguin:penguin
  trex:t-rex
  snail:snail
  fish:tropical-fish
  chicken:chicken
  bat:bat
  giraffe:giraffe
  zebra:zebra
)

FOOD=(
  apple:red-apple
  banana:banana
  grapes:grapes
  watermelon:watermelon
  lemon:lemon
  fries:french-fries
  carrot:carrot
  broccoli:broccoli
  cherries:cherries
  pineapple:pineapple
  eggplant:eggplant
  cheese:cheese-wedge
  strawberry:strawberry
  pear:pear
  doughnut:doughnut
  kiwi:kiwi-fruit
  pepper:hot-pepper
  corn:ear-of-corn
  mushroom:mushroom
  coconut:coconut
  pizza:pizza
  icecream:soft-ice-cream
  cupcake:cupcake
  bread:bread
  burger:hamburger
  lollipop:lollipop
)

OBJECTS=(
  rocket:rocket
  balloon:balloon
  key:key
  football:soccer-ball
  gem:gem-stone
  basketball:basketball
  umbrella:umbrella
  bell:bell
  kite:kite
  teddy:teddy-bear
  bulb:light-bulb
  puzzle:puzzle-piece
  guitar:guitar
  snowflake:snowflake
  drum:drum
  magnet:magnet
  planet:ringed-planet
  crown:crown
  anchor:anchor
  die:game-die
  rainbow:rainbow
  trumpet:trumpet
  moon:crescent-moon
  gift:wrapped-gift
  palette:artist-palette
  tennis:tennis
)

# set name : output folder : array of kinds
SETS=(
  animals:Atlas:ANIMALS
  food:Atlas-food:FOOD
  objects:Atlas-objects:OBJECTS
)

SIZE=128   # output canvas
FIT=116    # picture is trimmed and fitted into this box, centred, so all
           # kinds look equally large and wide ones (turtle) sit mid-tile

ROOT=$(cd "$(dirname "$0")/.." && pwd)
ASSETS="$ROOT/src/Pairpath/assets"
CACHE=${PAIRPATH_ASSET_CACHE:-${TMPDIR:-/tmp}/pairpath-asset-cache}
PKGDIR="$CACHE/$PKG-$VERSION"

for tool in npm rsvg-convert convert sha1sum; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done

if [[ ! -d "$PKGDIR/package/icons/flat" ]]; then
  mkdir -p "$CACHE"
  work=$(mktemp -d "$CACHE/pack.XXXXXX")
  trap 'rm -rf "$work"' EXIT
  (cd "$work" && npm pack --silent "$PKG@$VERSION" >/dev/null)
  tgz=$(ls "$work"/*.tgz)
  echo "$SHASUM  $tgz" | sha1sum -c --quiet -
  mkdir -p "$work/x"
  tar -xzf "$tgz" -C "$work/x"
  rm -rf "$PKGDIR"
  mv "$work/x" "$PKGDIR"
fi
SRC="$PKGDIR/package/icons/flat"

tmp=$(mktemp -d)
trap 'rm -rf "$tmp" ${work:+"$work"}' EXIT

for set in "${SETS[@]}"; do
  IFS=: read -r setname folder array <<<"$set"
  declare -n KINDS="$array"
  (( ${#KINDS[@]} == 26 )) || { echo "the $setname set needs 26 kinds, has ${#KINDS[@]}" >&2; exit 1; }
  OUT="$ASSETS/$folder"
  mkdir -p "$OUT"
  rm -f "$OUT"/[0-9][0-9]-*.png

  i=0
  for entry in "${KINDS[@]}"; do
    name=${entry%%:*}
    svg="$SRC/${entry#*:}.svg"
    [[ -f "$svg" ]] || { echo "missing picture: $svg" >&2; exit 1; }
    dest=$(printf '%s/%02d-%s.png' "$OUT" "$i" "$name")
    # Render large, then downscale: sharper edges than rendering at 128 directly.
    rsvg-convert -w 512 -h 512 -a -b none "$svg" -o "$tmp/big.png"
    convert "$tmp/big.png" -trim +repage \
      -filter Lanczos -resize "${FIT}x${FIT}" \
      -background none -gravity center -extent "${SIZE}x${SIZE}" \
      -depth 8 -strip -define png:exclude-chunks=date,time \
      "PNG32:$dest"
    i=$((i + 1))
  done
  unset -n KINDS

  # The package's own MIT text, verbatim, then the notice of the artwork it
  # repackages (the upstream emoji set is MIT too, with Microsoft's copyright).
  {
    echo "Tile pictures: $PKG $VERSION (npm), flat SVG variants."
    echo "Licence text as shipped in the package:"
    echo
    cat "$PKGDIR/package/LICENSE"
    echo
    echo "----------------------------------------------------------------------"
    echo "The pictures are Microsoft's Fluent Emoji, which that package repackages"
    echo "under the same licence, with this copyright line:"
    echo
    echo "Copyright (c) Microsoft Corporation"
  } > "$OUT/LICENSE.txt"
  echo "wrote $i $setname pictures to $OUT"
done
