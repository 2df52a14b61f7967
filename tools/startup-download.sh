#!/usr/bin/env bash
# Start-up of the download against `dotnet run` from the source tree: whole processes, `--frames 1` (open the
# window, draw the first frame, quit), in turn download, dotnet run, download, ... RUNS times each after one
# warm-up of each. Prints the median wall time of each and the median of the pairwise ratios.
#   startup-download.sh FOLDER [RUNS]     FOLDER: an unpacked linux download (holds Pairpath)
# Needs $DISPLAY (an Xvfb of your own). Each side keeps one data folder over all its runs, as a returning player's.
# NO_BUILD=1 times `dotnet run --no-build` instead, which skips the SDK's up-to-date check.
set -euo pipefail
cd "$(dirname "$0")/.."
dir=$1 runs=${2:-15}
: "${DISPLAY:?startup-download.sh: DISPLAY is not set (start Xvfb first)}"
data=$(mktemp -d)
out=$(mktemp)
trap 'rm -rf "$data" "$out"' EXIT
download=("$dir/Pairpath" --frames 1 --data-dir "$data/download")
run=(dotnet run --project src/Pairpath -c Release ${NO_BUILD:+--no-build} -- --frames 1 --data-dir "$data/run")

# Wall seconds of one run; a run that fails (Raylib now and then dies in InitWindow under Xvfb) is run again.
wall() {
  local t0 t1
  for _ in 1 2 3; do
    t0=$(date +%s%N)
    if "$@" >/dev/null 2>&1; then t1=$(date +%s%N); awk -v a="$t0" -v b="$t1" 'BEGIN {printf "%.4f\n", (b - a) / 1e9}'; return; fi
    echo "startup-download.sh: $1 failed; run again" >&2
  done
  echo "startup-download.sh: $1 keeps failing" >&2; exit 1
}

wall "${download[@]}" >/dev/null; wall "${run[@]}" >/dev/null
for _ in $(seq 1 "$runs"); do
  d=$(wall "${download[@]}"); r=$(wall "${run[@]}")
  echo "$d $r" >>"$out"
done
median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
ratios() { awk '{print $1 / $2}' "$out" | sort -n; }
printf 'runs %d each; median wall: download %.3f s (%.3f..%.3f), dotnet run%s %.3f s (%.3f..%.3f); median ratio download/dotnet run %.3f (min %.3f, max %.3f)\n' "$runs" \
  "$(awk '{print $1}' "$out" | median)" "$(awk '{print $1}' "$out" | sort -n | head -1)" "$(awk '{print $1}' "$out" | sort -n | tail -1)" \
  "${NO_BUILD:+ --no-build}" "$(awk '{print $2}' "$out" | median)" "$(awk '{print $2}' "$out" | sort -n | head -1)" "$(awk '{print $2}' "$out" | sort -n | tail -1)" \
  "$(ratios | median)" "$(ratios | head -1)" "$(ratios | tail -1)"
