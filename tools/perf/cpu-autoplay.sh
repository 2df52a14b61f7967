#!/usr/bin/env bash
# CPU per second of wall time while the game is being played, against the baseline, side by side.
#   cpu-autoplay.sh AUTOPLAY BASELINE [ROUNDS] [SECONDS]
# AUTOPLAY is the autoplay tool as publish.sh makes it (OUT/autoplay/Pairpath.Autoplay), the game with
# the autoplayer at the controls. Each round measures the baseline, then the game played in its window
# by the autoplayer (a tap every 0.25 s, faster than a person plays) continuing a saved game at each of
# LEVELS in turn: both modes, the still board and the slides of every kind. Each run settles 3 s (start
# screen, continue, ready, the board sliding in), then is measured over SECONDS (default 10) as
# cpu-mem.sh does. Prints every round, then per level the median and its ratio to the baseline's
# median, and the mean of those ratios.
# LEVELS in the environment overrides the list (MODE:LEVEL, MODE classic or extend); GAME_ARGS adds
# arguments to every start of the game (e.g. --draw-every-frame, for the cost of drawing every frame),
# BASE_ARGS to every start of the baseline (e.g. --window 1920x1080 with the same in GAME_ARGS). EACH_ROUND, a
# command, runs after every round: a figure it measures then shares the rounds' load (all.sh runs FillCost so).
# Needs $DISPLAY (an Xvfb of your own), xdotool and sqlite3.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
autoplay=$1 base=$2 rounds=${3:-3} seconds=${4:-10}
levels=${LEVELS:-"classic:1 classic:4 classic:7 extend:5 extend:8 extend:9 extend:12"}
command -v sqlite3 >/dev/null || { echo "cpu-autoplay.sh: needs sqlite3 (apt-get install sqlite3)" >&2; exit 1; }
data=$(mktemp -d)
out=$(mktemp)
trap 'rm -rf "$data" "$out"' EXIT

# shellcheck source=saved-game.sh
. "$here/saved-game.sh"

for r in $(seq 1 "$rounds"); do
  line="round $r  baseline $("$here/cpu-mem.sh" --seconds "$seconds" -- "$base" ${BASE_ARGS:-} | sed 's/ .*//')"
  echo "base $r $(echo "$line" | sed 's/.*cpu_per_s=//')" >>"$out"
  for l in $levels; do
    saved_game "$data/save" "${l%%:*}" "${l##*:}"
    v=$("$here/cpu-mem.sh" --seconds "$seconds" -- "$autoplay" --data-dir "$data/save" --autoplay "$r" --autoplay-lose none --autoplay-games 100 ${GAME_ARGS:-} | sed 's/ .*//; s/cpu_per_s=//')
    line="$line | $l $v"
    echo "$l $r $v" >>"$out"
  done
  echo "$line"
  if [ -n "${EACH_ROUND:-}" ]; then bash -c "$EACH_ROUND"; fi
done
awk -v order="base $levels" -v rounds="$rounds" '
  function median(arr, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (arr[j] < arr[i]) { t = arr[i]; arr[i] = arr[j]; arr[j] = t }
    return n % 2 ? arr[(n + 1) / 2] : (arr[n / 2] + arr[n / 2 + 1]) / 2
  }
  { n[$1]++; v[$1, n[$1]] = $3; at[$1, $2] = $3 }
  END {
    k = split(order, names, " ")
    for (o = 1; o <= k; o++) { name = names[o]; delete a; for (i = 1; i <= n[name]; i++) a[i] = v[name, i]; med[name] = median(a, n[name]) }
    printf "median cpu_per_s: baseline %.3f\n", med["base"]
    for (o = 2; o <= k; o++) { name = names[o]; r = med[name] / med["base"]; sum += r; printf "  %-11s %.3f (%.2fx)\n", name, med[name], r }
    # The spread: in each round, the mean over the levels of the game against the baseline of the same round.
    lo = 1e9; hi = 0
    for (q = 1; q <= rounds; q++) { s = 0; for (o = 2; o <= k; o++) s += at[names[o], q] / at["base", q]; s /= k - 1; if (s < lo) lo = s; if (s > hi) hi = s }
    printf "mean of the ratios: %.2fx (rounds from %.2fx to %.2fx)\n", sum / (k - 1), lo, hi
  }' "$out"
