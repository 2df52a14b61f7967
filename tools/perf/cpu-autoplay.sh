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
# arguments to every start of the game (e.g. --draw-every-frame, for the cost of drawing every frame).
# Needs $DISPLAY (an Xvfb of your own), xdotool and sqlite3.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
autoplay=$1 base=$2 rounds=${3:-3} seconds=${4:-10}
levels=${LEVELS:-"classic:1 classic:4 classic:7 extend:5 extend:8 extend:9 extend:12"}
command -v sqlite3 >/dev/null || { echo "cpu-autoplay.sh: needs sqlite3 (apt-get install sqlite3)" >&2; exit 1; }
data=$(mktemp -d)
out=$(mktemp)
trap 'rm -rf "$data" "$out"' EXIT

# A saved game at the start of LEVEL: no cells stored, so the continue deals a fresh full board.
save() {
  local mode=$1 level=$2 max=7
  [ "$mode" = extend ] && max=12
  rm -rf "$data/save"; mkdir -p "$data/save"
  sqlite3 "$data/save/save.db" "PRAGMA journal_mode=WAL;
    CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL);
    INSERT INTO settings VALUES ('Level','int',$level), ('MaxLevel','int',$max), ('isEnd','int',1),
      ('Shuffle','int',12), ('CurrentTime','float',300.0), ('Score','float',0.0), ('LevelScore','float',0.0);" >/dev/null
}

for r in $(seq 1 "$rounds"); do
  line="round $r  baseline $("$here/cpu-mem.sh" --seconds "$seconds" -- "$base" | sed 's/ .*//')"
  echo "base $(echo "$line" | sed 's/.*cpu_per_s=//')" >>"$out"
  for l in $levels; do
    save "${l%%:*}" "${l##*:}"
    v=$("$here/cpu-mem.sh" --seconds "$seconds" -- "$autoplay" --data-dir "$data/save" --autoplay "$r" --autoplay-lose none --autoplay-games 100 ${GAME_ARGS:-} | sed 's/ .*//; s/cpu_per_s=//')
    line="$line | $l $v"
    echo "$l $v" >>"$out"
  done
  echo "$line"
done
awk -v order="base $levels" '
  function median(arr, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (arr[j] < arr[i]) { t = arr[i]; arr[i] = arr[j]; arr[j] = t }
    return n % 2 ? arr[(n + 1) / 2] : (arr[n / 2] + arr[n / 2 + 1]) / 2
  }
  { n[$1]++; v[$1, n[$1]] = $2 }
  END {
    k = split(order, names, " ")
    for (o = 1; o <= k; o++) { name = names[o]; delete a; for (i = 1; i <= n[name]; i++) a[i] = v[name, i]; med[name] = median(a, n[name]) }
    printf "median cpu_per_s: baseline %.3f\n", med["base"]
    for (o = 2; o <= k; o++) { name = names[o]; r = med[name] / med["base"]; sum += r; printf "  %-11s %.3f (%.2fx)\n", name, med[name], r }
    printf "mean of the ratios: %.2fx\n", sum / (k - 1)
  }' "$out"
