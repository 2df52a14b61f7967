#!/usr/bin/env bash
# CPU per second and resident memory of the game against the baseline, side by side.
#   cpu-compare.sh GAME BASELINE [ROUNDS] [SECONDS]
# Each round measures, in turn, the baseline, the game idle on the mode choice and the game with a
# Classic level running and no input (cpu-mem.sh), each over SECONDS (default 10), ROUNDS times
# (default 5). Prints every round, then the medians and the ratios game / baseline of the medians.
# PIN=CPUS in the environment pins every run to those processors (see cpu-mem.sh --pin); GAME_ARGS adds
# arguments to every start of the game (e.g. --draw-every-frame); RUN_ENV="NAME=VALUE ..." starts the game and the
# baseline through env with those variables (RUN_ENV=LC_ALL=ja_JP.UTF-8: the game in Japanese).
# Needs $DISPLAY (an Xvfb of your own) and xdotool.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
game=$1 base=$2 rounds=${3:-5} seconds=${4:-10}
pin=(); [ -n "${PIN:-}" ] && pin=(--pin "$PIN")
pre=(); [ -n "${RUN_ENV:-}" ] && read -ra pre <<<"env $RUN_ENV"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# A first run opens How to play, which would take the Classic key of the level run: the page counts as seen.
fresh() { rm -rf "$data/save"; mkdir -p "$data/save"; echo '{"howToPlaySeen": true}' >"$data/save/settings.json"; }

out=$(mktemp)
for r in $(seq 1 "$rounds"); do
  rm -rf "$data/save"; b=$("$here/cpu-mem.sh" "${pin[@]}" --seconds "$seconds" -- "${pre[@]}" "$base")
  fresh; m=$("$here/cpu-mem.sh" "${pin[@]}" --seconds "$seconds" -- "${pre[@]}" "$game" --data-dir "$data/save" ${GAME_ARGS:-})
  fresh; p=$("$here/cpu-mem.sh" "${pin[@]}" --play --seconds "$seconds" -- "${pre[@]}" "$game" --data-dir "$data/save" ${GAME_ARGS:-})
  echo "round $r  baseline $b | mode choice $m | play $p"
  echo "base $b" >>"$out"; echo "menu $m" >>"$out"; echo "play $p" >>"$out"
done
awk '
  function median(arr, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (arr[j] < arr[i]) { t = arr[i]; arr[i] = arr[j]; arr[j] = t }
    return n % 2 ? arr[(n + 1) / 2] : (arr[n / 2] + arr[n / 2 + 1]) / 2
  }
  {
    k = $1; n[k]++
    for (f = 2; f <= NF; f++) { split($f, kv, "="); v[k, kv[1], n[k]] = kv[2]; names[kv[1]] = 1 }
  }
  END {
    split("cpu_per_s rss_mib hwm_mib", order, " ")
    for (o = 1; o <= 3; o++) {
      name = order[o]
      for (k in n) { delete a; for (i = 1; i <= n[k]; i++) a[i] = v[k, name, i]; med[k] = median(a, n[k]) }
      printf "%-10s median: baseline %.3f  mode choice %.3f (%.2fx)  play %.3f (%.2fx)\n", name, med["base"], med["menu"], med["menu"] / med["base"], med["play"], med["play"] / med["base"]
    }
  }' "$out"
rm -f "$out"
