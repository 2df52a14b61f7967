#!/usr/bin/env bash
# Start-up of the game against the baseline: whole processes, `--frames 1` (open the window, draw the
# first frame, quit), run in turn game, baseline, game, baseline ... RUNS times each after one warm-up
# of each. Prints the median wall time of each and the median of the pairwise ratios game / baseline.
#   startup.sh PUBLISHED [RUNS]     PUBLISHED: a folder made by publish.sh (game/ and baseline/)
# Needs $DISPLAY (an Xvfb of your own). The game keeps one data folder over all its runs, as a
# returning player's. RUN_ENV="NAME=VALUE ..." starts both through env with those variables (e.g.
# RUN_ENV=LC_ALL=ja_JP.UTF-8: the game in Japanese, its CJK font with it).
set -euo pipefail
dir=$1 runs=${2:-31}
: "${DISPLAY:?startup.sh: DISPLAY is not set (start Xvfb first)}"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
pre=(); [ -n "${RUN_ENV:-}" ] && read -ra pre <<<"env $RUN_ENV"
game=("${pre[@]}" "$dir/game/Pairpath" --frames 1 --data-dir "$data/save")
base=("${pre[@]}" "$dir/baseline/Baseline" --frames 1)

# Wall seconds of one run; a run that fails (Raylib now and then dies in InitWindow under Xvfb) is run again.
wall() {
  local t0 t1
  for _ in 1 2 3; do
    t0=$(date +%s%N)
    if "$@" >/dev/null 2>&1; then t1=$(date +%s%N); awk -v a="$t0" -v b="$t1" 'BEGIN {printf "%.4f\n", (b - a) / 1e9}'; return; fi
    echo "startup.sh: $1 failed; run again" >&2
  done
  echo "startup.sh: $1 keeps failing" >&2; exit 1
}

wall "${game[@]}" >/dev/null; wall "${base[@]}" >/dev/null
out=$(mktemp)
for _ in $(seq 1 "$runs"); do
  g=$(wall "${game[@]}"); b=$(wall "${base[@]}")
  echo "$g $b" >>"$out"
done
median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
printf 'runs %d each; median wall: game %.3f s, baseline %.3f s; median ratio game/baseline %.3f (min %.3f, max %.3f)\n' "$runs" \
  "$(awk '{print $1}' "$out" | median)" "$(awk '{print $2}' "$out" | median)" \
  "$(awk '{print $1 / $2}' "$out" | median)" "$(awk '{print $1 / $2}' "$out" | sort -n | head -1)" "$(awk '{print $1 / $2}' "$out" | sort -n | tail -1)"
rm -f "$out"
