#!/usr/bin/env bash
# Draws the tile face, selection and hint frames, the keyboard cursor, the backdrop and the sound
# toggle icons into src/Pairpath/assets/ui/ from inline SVG (rsvg-convert).
# Re-running produces byte-identical PNGs.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT="$ROOT/src/Pairpath/assets/ui"

for tool in rsvg-convert convert; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done

mkdir -p "$OUT"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# svg NAME WIDTH HEIGHT < svg-text: render to $OUT/NAME.png, 8-bit RGBA, no
# timestamps so the bytes do not change between runs.
svg() {
  local name=$1 w=$2 h=$3
  cat > "$tmp/$name.svg"
  rsvg-convert -w "$w" -h "$h" -b none "$tmp/$name.svg" -o "$tmp/$name.raw.png"
  convert "$tmp/$name.raw.png" -depth 8 -strip -define png:exclude-chunks=date,time \
    "PNG32:$OUT/$name.png"
}

# Tiles are 0.7 x 0.85 world units, so 140 x 170 px. The face stops 9 px
# above the bottom: the darker band underneath reads as the tile's thickness.
# Pictures should be centred on the face (y 0..159), not on the whole image.
W=140 H=170 R=16 EDGE=9

svg tile $W $H <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="$W" height="$H" viewBox="0 0 $W $H">
  <defs>
    <linearGradient id="face" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#fffaee"/>
      <stop offset="1" stop-color="#f3e8cf"/>
    </linearGradient>
    <linearGradient id="side" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#d9c39a"/>
      <stop offset="1" stop-color="#b89a6c"/>
    </linearGradient>
  </defs>
  <!-- body: the darker colour shows only as the bottom band -->
  <rect x="1" y="1" width="$((W-2))" height="$((H-2))" rx="$R" fill="url(#side)"
        stroke="#9c7f55" stroke-opacity="0.55" stroke-width="1.5"/>
  <!-- face -->
  <rect x="1.75" y="1.75" width="$((W-4))" height="$((H-EDGE-4))" rx="$((R-1))"
        fill="url(#face)"/>
  <!-- soft highlight along the top edge of the face -->
  <rect x="3.5" y="3" width="$((W-7))" height="$((H-EDGE-8))" rx="$((R-2))" fill="none"
        stroke="#ffffff" stroke-opacity="0.7" stroke-width="1.5"/>
  <!-- faint crease where face meets the side -->
  <rect x="1.75" y="1.75" width="$((W-4))" height="$((H-EDGE-4))" rx="$((R-1))"
        fill="none" stroke="#c8ad7e" stroke-opacity="0.45" stroke-width="1"/>
</svg>
EOF

# frame NAME COLOUR GLOW STROKE-WIDTH OPACITY [DASHES] [EDGE]: an outline that hugs the
# tile edge with a soft glow falling inwards, transparent in the middle so the
# picture stays visible. Drawn at tile size so it can sit on the same quad.
# DASHES (an SVG dash array) breaks the outline into a pattern, so frames tell
# apart by more than their colour; EDGE, a dark colour, lines the band on both
# sides so that it stands out from the ivory face in grey as well.
frame() {
  local name=$1 colour=$2 glow=$3 sw=$4 op=$5 dashes=${6:-none} edge=${7:-none}
  local inset; inset=$(awk "BEGIN{print $sw/2+1}")
  svg "$name" $W $H <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="$W" height="$H" viewBox="0 0 $W $H">
  <defs>
    <filter id="blur" x="-20%" y="-20%" width="140%" height="140%">
      <feGaussianBlur stdDeviation="4"/>
    </filter>
    <clipPath id="inside">
      <rect x="0" y="0" width="$W" height="$H" rx="$R"/>
    </clipPath>
  </defs>
  <g opacity="$op" clip-path="url(#inside)">
    <rect x="$inset" y="$inset" width="$(awk "BEGIN{print $W-2*$inset}")" height="$(awk "BEGIN{print $H-2*$inset}")"
          rx="$((R-2))" fill="none" stroke="$glow" stroke-width="$((sw*2+4))" filter="url(#blur)"/>
    <rect x="$inset" y="$inset" width="$(awk "BEGIN{print $W-2*$inset}")" height="$(awk "BEGIN{print $H-2*$inset}")"
          rx="$((R-2))" fill="none" stroke="$edge" stroke-width="$((sw+6))" stroke-dasharray="$dashes"/>
    <rect x="$inset" y="$inset" width="$(awk "BEGIN{print $W-2*$inset}")" height="$(awk "BEGIN{print $H-2*$inset}")"
          rx="$((R-2))" fill="none" stroke="$colour" stroke-width="$sw" stroke-dasharray="$dashes"/>
    <rect x="$inset" y="$inset" width="$(awk "BEGIN{print $W-2*$inset}")" height="$(awk "BEGIN{print $H-2*$inset}")"
          rx="$((R-2))" fill="none" stroke="#ffffff" stroke-opacity="0.6" stroke-width="1.5" stroke-dasharray="$dashes"/>
  </g>
</svg>
EOF
}

# Selected: thick warm gold, impossible to miss on ivory; one solid band.
frame select '#ffb300' '#ffd54a' 10 1 none '#6b3f00'
# Hint: cool cyan, clearly a suggestion rather than a selection, yet bold enough to find at a glance; dashed, so it
# is told from the selection without its colour.
frame hint '#00acc1' '#4dd0e1' 8 1 '16 10' '#00363d'

# A wrong pair: two thin red lines round the tile and a cross in its top right corner, told from the solid selection
# and the dashed hint without their colours.
WI=6
svg wrong $W $H <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="$W" height="$H" viewBox="0 0 $W $H">
  <g fill="none" stroke="#d62828">
    <rect x="3" y="3" width="$((W-6))" height="$((H-6))" rx="$((R-2))" stroke-width="4"/>
    <rect x="$((3+2*WI))" y="$((3+2*WI))" width="$((W-6-4*WI))" height="$((H-6-4*WI))" rx="$((R-6))" stroke-width="4"/>
  </g>
  <circle cx="$((W-22))" cy="22" r="17" fill="#d62828" stroke="#ffffff" stroke-width="3"/>
  <path d="M $((W-30)) 14 L $((W-14)) 30 M $((W-14)) 14 L $((W-30)) 30" stroke="#ffffff" stroke-width="5" stroke-linecap="round"/>
</svg>
EOF

# Cursor of the keyboard and gamepad: white corner brackets with a dark edge,
# standing a little outside the tile so that they never hide the selection
# frame within it; a different colour and shape from both frames above.
CW=168 CH=198 A=48 I=10 CR=18
corner() { # x0 y0 sx sy: a bracket at corner (x0, y0) opening towards (sx, sy)
  local x=$1 y=$2 sx=$3 sy=$4
  echo "M $x $((y+sy*A)) V $((y+sy*CR)) A $CR $CR 0 0 $(( (sx*sy>0) ? 1 : 0 )) $((x+sx*CR)) $y H $((x+sx*A))"
}
BRACKETS="$(corner $I $I 1 1) $(corner $((CW-I)) $I -1 1) $(corner $I $((CH-I)) 1 -1) $(corner $((CW-I)) $((CH-I)) -1 -1)"
svg cursor $CW $CH <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="$CW" height="$CH" viewBox="0 0 $CW $CH">
  <g fill="none" stroke-linecap="round" stroke-linejoin="round">
    <path d="$BRACKETS" stroke="#0b1f33" stroke-opacity="0.9" stroke-width="18"/>
    <path d="$BRACKETS" stroke="#ffffff" stroke-width="10"/>
  </g>
</svg>
EOF

# The tables of the board: a gradient from corner to corner with a gentle light in the middle where the board sits
# and a vignette. Rendered small and scaled up; the fine noise hides the banding that an 8-bit dark gradient shows
# across 1920 px. Fixed seed keeps the noise, and so the file, identical between runs.
table() { # NAME FROM MIDDLE TO GLOW GLOW-OPACITY VIGNETTE-OPACITY: to $OUT/NAME.png
  cat > "$tmp/$1.svg" <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="480" height="270" viewBox="0 0 480 270">
  <defs>
    <linearGradient id="g" x1="0" y1="0" x2="1" y2="1">
      <stop offset="0" stop-color="$2"/>
      <stop offset="0.55" stop-color="$3"/>
      <stop offset="1" stop-color="$4"/>
    </linearGradient>
    <radialGradient id="glow" cx="0.5" cy="0.48" r="0.6">
      <stop offset="0" stop-color="$5" stop-opacity="$6"/>
      <stop offset="1" stop-color="$5" stop-opacity="0"/>
    </radialGradient>
    <radialGradient id="vignette" cx="0.5" cy="0.5" r="0.75">
      <stop offset="0.6" stop-color="#000010" stop-opacity="0"/>
      <stop offset="1" stop-color="#000010" stop-opacity="$7"/>
    </radialGradient>
  </defs>
  <rect width="480" height="270" fill="url(#g)"/>
  <rect width="480" height="270" fill="url(#glow)"/>
  <rect width="480" height="270" fill="url(#vignette)"/>
</svg>
EOF
  rsvg-convert -w 480 -h 270 "$tmp/$1.svg" -o "$tmp/$1.png"
  convert "$tmp/$1.png" -alpha off -filter Triangle -resize 1920x1080! \
    -seed 7 -attenuate 0.25 +noise Uniform \
    -depth 8 -strip -define png:exclude-chunks=date,time -define png:compression-level=9 \
    "PNG24:$OUT/$1.png"
}
# The backdrop, deep teal to indigo; a light table (sage to warm stone) and a dark one (charcoal).
table backdrop '#0f4a52' '#143a5c' '#1e2456' '#3a8a9a' 0.35 0.35
table backdrop-light '#c9d8c5' '#d9ddcb' '#cfc6b2' '#ffffff' 0.45 0.18
table backdrop-dark '#1a1d22' '#15171c' '#0d0e12' '#3a4250' 0.30 0.40

# Speaker icons, white on transparent. The muted one has a slash with a
# transparent gap around it so it reads on any background.
SPEAKER='<path d="M14 36 H30 L52 16 V80 L30 60 H14 Z" stroke-linejoin="round"/>'
WAVES='<g fill="none" stroke="#fff" stroke-width="7" stroke-linecap="round">
    <path d="M62 36 Q70 48 62 60"/>
    <path d="M71 26 Q86 48 71 70"/>
  </g>'

svg sound-on 96 96 <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="96" height="96" viewBox="0 0 96 96">
  <g fill="#fff" stroke="#fff" stroke-width="4">$SPEAKER</g>
  $WAVES
</svg>
EOF

svg sound-off 96 96 <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="96" height="96" viewBox="0 0 96 96">
  <defs>
    <mask id="gap">
      <rect width="96" height="96" fill="#fff"/>
      <path d="M14 10 L86 86" stroke="#000" stroke-width="20" stroke-linecap="round"/>
    </mask>
  </defs>
  <g mask="url(#gap)">
    <g fill="#fff" stroke="#fff" stroke-width="4">$SPEAKER</g>
    $WAVES
  </g>
  <path d="M14 10 L86 86" stroke="#fff" stroke-width="8" stroke-linecap="round"/>
</svg>
EOF

# The stars a designed board earns: white, tinted when drawn (gold for one won, dark for one not).
svg star 64 64 <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
  <polygon points="32.0,3.0 39.3,22.9 60.5,23.7 43.9,36.9 49.6,57.3 32.0,45.5 14.4,57.3 20.1,36.9 3.5,23.7 24.7,22.9" fill="#fff" stroke="#fff" stroke-width="2" stroke-linejoin="round"/>
</svg>
EOF

echo "wrote $(ls "$OUT"/*.png | wc -l) pictures to $OUT"
