#!/usr/bin/env bash
# Start-up of two or more published builds against one baseline, in the same run: whole processes with `--frames 1`,
# in turn each build's game, then the baseline, RUNS rounds after one warm-up of each. Prints the baseline's median wall
# time and, per build, its median and the median (lowest, highest) of its ratios to the baseline of the same round.
#   startup-compare.sh RUNS PUBLISHED...   PUBLISHED: folders made by publish.sh; the baseline is the first one's
# Needs $DISPLAY (an Xvfb of your own). Each build keeps one data folder of its own over its runs, as a returning player's.
set -euo pipefail
runs=$1; shift
: "${DISPLAY:?startup-compare.sh: DISPLAY is not set (start Xvfb first)}"
data=$(mktemp -d); out=$(mktemp)
trap 'rm -rf "$data" "$out"' EXIT
# Microseconds of one run; a run that fails (Raylib now and then dies in InitWindow under Xvfb) is run again.
wall() {
  local t0 t1
  for _ in 1 2 3; do
    t0=$(date +%s%N)
    if "$@" >/dev/null 2>&1; then t1=$(date +%s%N); echo $(( (t1 - t0) / 1000 )); return; fi
    echo "startup-compare.sh: $1 failed; run again" >&2
  done
  echo "startup-compare.sh: $1 keeps failing" >&2; exit 1
}
k=0; for d in "$@"; do k=$((k + 1)); wall "$d/game/Pairpath" --frames 1 --data-dir "$data/$k" >/dev/null; done
wall "$1/baseline/Baseline" --frames 1 >/dev/null
for _ in $(seq 1 "$runs"); do
  line="" k=0
  for d in "$@"; do k=$((k + 1)); line="$line $(wall "$d/game/Pairpath" --frames 1 --data-dir "$data/$k")"; done
  echo "$line $(wall "$1/baseline/Baseline" --frames 1)" >>"$out"
done
n=$(( $# + 1 ))
median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
printf 'runs %d each; baseline median %.1f ms\n' "$runs" "$(awk -v c=$n '{print $c / 1000}' "$out" | median)"
k=0
for d in "$@"; do
  k=$((k + 1))
  ratios=$(awk -v c=$k -v b=$n '{print $c / $b}' "$out" | sort -n)
  printf '%s: median %.1f ms, ratio %.3f (min %.3f, max %.3f)\n' "$d" "$(awk -v c=$k '{print $c / 1000}' "$out" | median)" \
    "$(echo "$ratios" | median)" "$(echo "$ratios" | head -1)" "$(echo "$ratios" | tail -1)"
done
