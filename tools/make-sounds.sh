#!/usr/bin/env bash
# Synthesises the game's sound effects with sox into src/Pairpath/assets/sounds/:
# 16-bit mono WAV at 44.1 kHz, peaks normalised to -3 dBFS, short fades at both
# ends so nothing clicks. Noise uses sox's fixed seed (-R) and dither is off,
# so re-running produces byte-identical files.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT="$ROOT/src/Pairpath/assets/sounds"
RATE=44100
PEAK=-3

command -v sox >/dev/null || { echo "missing tool: sox" >&2; exit 1; }

mkdir -p "$OUT"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

SOX=(sox -R -D)
# Intermediate files are 32-bit float so mixing never clips before the final
# normalise.
F=(-r $RATE -c 1 -e floating-point -b 32)

# tone OUT SECONDS RING SHAPE FREQ [GAIN_DB]: one note with a quick attack and
# a natural-sounding decay. The decay is sox's logarithmic fade spread over
# RING seconds and cut at SECONDS, so a long RING means a note that keeps
# ringing and a short one a note that dies fast. The attack is a separate
# half-sine ramp: the logarithmic curve starts too steeply and clicks.
tone() {
  local out=$1 len=$2 ring=$3 shape=$4 freq=$5 gain=${6:-0}
  local keep extra
  keep=$(awk "BEGIN{print ($len < $ring) ? $len : $ring}")
  extra=$(awk "BEGIN{print ($len > $ring) ? $len - $ring : 0}")
  "${SOX[@]}" -n "${F[@]}" "$out" synth "$ring" "$shape" "$freq" \
    fade l 0 "$ring" "$ring" fade h 0.004 trim 0 "$keep" pad 0 "$extra" \
    fade t 0 -0 0.008 gain "$gain"
}

# bell OUT SECONDS RING FREQ [GAIN_DB]: sine with a quieter octave and twelfth,
# the partials that make a soft chime rather than a bare beep.
bell() {
  local out=$1 len=$2 ring=$3 freq=$4 gain=${5:-0}
  tone "$tmp/p1.wav" "$len" "$ring" sine "$freq"
  tone "$tmp/p2.wav" "$len" "$(awk "BEGIN{print $ring*0.5}")" sine "$(awk "BEGIN{print $freq*2}")" -12
  tone "$tmp/p3.wav" "$len" "$(awk "BEGIN{print $ring*0.3}")" sine "$(awk "BEGIN{print $freq*3}")" -20
  "${SOX[@]}" -m "$tmp/p1.wav" "$tmp/p2.wav" "$tmp/p3.wav" "${F[@]}" "$out" gain "$gain"
}

# at OUT DELAY IN: IN shifted later by DELAY seconds.
at() { "${SOX[@]}" "$3" "${F[@]}" "$1" pad "$2" 0; }

# finish NAME IN [PEAK_DB]: fade the very ends, normalise (to -3 dBFS unless told), write 16-bit PCM.
finish() {
  "${SOX[@]}" "$2" -r $RATE -c 1 -e signed-integer -b 16 "$OUT/$1.wav" \
    fade q 0.002 -0 0.01 norm "${3:-$PEAK}"
}

# Note frequencies (equal temperament, A4 = 440 Hz).
C4=261.63 D4=293.66 Eb4=311.13 G4=392.00
C5=523.25 E5=659.25 G5=783.99 C6=1046.50 E6=1318.51 G6=1567.98

# tap: a short soft pluck when a tile is picked, ~60 ms. A plucked string an
# octave above middle register, low-passed so it is round rather than clicky.
# The pluck synth leaves a DC offset, hence the high-pass.
"${SOX[@]}" -n "${F[@]}" "$tmp/tap1.wav" synth 0.06 pluck $E5 \
  fade l 0 0.06 0.06 fade h 0.003 highpass 80 lowpass 2800
tone "$tmp/tap2.wav" 0.06 0.12 sine $E6 -14
"${SOX[@]}" -m "$tmp/tap1.wav" "$tmp/tap2.wav" "${F[@]}" "$tmp/tap.wav"
finish tap "$tmp/tap.wav"

# match: two rising chime notes, a fifth apart, the second overlapping the
# first's tail; ~250 ms.
bell "$tmp/m1.wav" 0.16 0.45 $C6
bell "$tmp/m2.wav" 0.17 0.5 $G6
at "$tmp/m2d.wav" 0.08 "$tmp/m2.wav"
"${SOX[@]}" -m "$tmp/m1.wav" "$tmp/m2d.wav" "${F[@]}" "$tmp/match.wav"
finish match "$tmp/match.wav"

# wrong: two soft low thuds, the second a little lower; ~200 ms. Falling
# sine sweeps, low-passed, so it says "no" without buzzing; the octave
# partial keeps it audible on laptop speakers that cannot play 150 Hz.
thud() {  # thud OUT SECONDS FROM TO
  "${SOX[@]}" -n "${F[@]}" "$tmp/th1.wav" synth "$2" sine "$3:$4" \
    fade l 0 "$2" "$2" fade h 0.004
  "${SOX[@]}" -n "${F[@]}" "$tmp/th2.wav" synth "$2" sine "$(awk "BEGIN{print $3*2}"):$(awk "BEGIN{print $4*2}")" \
    fade l 0 "$2" "$2" fade h 0.004 gain -7
  "${SOX[@]}" -m "$tmp/th1.wav" "$tmp/th2.wav" "${F[@]}" "$1" highpass 60 lowpass 900
}
thud "$tmp/w1.wav" 0.085 200 125
thud "$tmp/w2.wav" 0.1 175 105
at "$tmp/w2d.wav" 0.1 "$tmp/w2.wav"
"${SOX[@]}" -m "$tmp/w1.wav" "$tmp/w2d.wav" "${F[@]}" "$tmp/wrong.wav"
finish wrong "$tmp/wrong.wav"

# shuffle: a quick riffle, ~350 ms. Band-passed pink noise chopped by a fast
# tremolo reads as cards flicking; the swell and fade make it a swish.
"${SOX[@]}" -n "${F[@]}" "$tmp/s1.wav" synth 0.35 pinknoise \
  tremolo 38 85 bandpass 2800 1.2q fade h 0.12 0.35 0.2
"${SOX[@]}" -n "${F[@]}" "$tmp/s2.wav" synth 0.35 brownnoise \
  bandpass 900 0.8q fade h 0.15 0.35 0.18 gain -8
"${SOX[@]}" -m "$tmp/s1.wav" "$tmp/s2.wav" "${F[@]}" "$tmp/shuffle.wav"
finish shuffle "$tmp/shuffle.wav"

# win: a major arpeggio C5 E5 G5 C6 with the top note left ringing; ~900 ms.
bell "$tmp/a1.wav" 0.9 1.6 $C5 -3
bell "$tmp/a2.wav" 0.78 1.5 $E5 -3
bell "$tmp/a3.wav" 0.66 1.4 $G5 -3
bell "$tmp/a4.wav" 0.54 1.6 $C6
at "$tmp/a2d.wav" 0.12 "$tmp/a2.wav"
at "$tmp/a3d.wav" 0.24 "$tmp/a3.wav"
at "$tmp/a4d.wav" 0.36 "$tmp/a4.wav"
"${SOX[@]}" -m "$tmp/a1.wav" "$tmp/a2d.wav" "$tmp/a3d.wav" "$tmp/a4d.wav" "${F[@]}" "$tmp/win.wav"
finish win "$tmp/win.wav"

# lose: a gentle falling phrase G4 Eb4 D4 C4 on a soft triangle tone: the
# minor third says "not this time", the landing on C keeps it calm; ~900 ms.
soft() {  # soft OUT SECONDS FREQ: triangle, low-passed, slow decay
  tone "$tmp/t.wav" "$2" "$(awk "BEGIN{print $2*2.2}")" triangle "$3"
  "${SOX[@]}" "$tmp/t.wav" "${F[@]}" "$1" lowpass 1800
}
soft "$tmp/l1.wav" 0.3 $G4
soft "$tmp/l2.wav" 0.3 $Eb4
soft "$tmp/l3.wav" 0.28 $D4
soft "$tmp/l4.wav" 0.45 $C4
at "$tmp/l2d.wav" 0.18 "$tmp/l2.wav"
at "$tmp/l3d.wav" 0.36 "$tmp/l3.wav"
at "$tmp/l4d.wav" 0.45 "$tmp/l4.wav"
"${SOX[@]}" -m "$tmp/l1.wav" "$tmp/l2d.wav" "$tmp/l3d.wav" "$tmp/l4d.wav" "${F[@]}" "$tmp/lose.wav" trim 0 0.9
finish lose "$tmp/lose.wav"

# button: a light tick for menus, ~50 ms; higher and shorter than tap so the
# two never get confused.
tone "$tmp/b1.wav" 0.05 0.06 sine 2200
tone "$tmp/b2.wav" 0.05 0.03 sine 4400 -10
"${SOX[@]}" -m "$tmp/b1.wav" "$tmp/b2.wav" "${F[@]}" "$tmp/button.wav"
finish button "$tmp/button.wav"

# tick: the clock's last ten seconds, one a second; ~45 ms. A muted wooden knock (a low-passed sine with a
# quicker octave above it), lower than the button's tick and kept quiet, so ten of them nag no one.
tone "$tmp/k1.wav" 0.045 0.05 sine 1050
tone "$tmp/k2.wav" 0.045 0.02 sine 2100 -9
"${SOX[@]}" -m "$tmp/k1.wav" "$tmp/k2.wav" "${F[@]}" "$tmp/tick.wav" lowpass 3000
finish tick "$tmp/tick.wav" -12

echo "wrote $(ls "$OUT"/*.wav | wc -l) sounds to $OUT"
