#!/usr/bin/env bash
# Frame times in the window while the autoplayer plays every kind of slide.
#   frame-pacing.sh AUTOPLAY [SECONDS] [STARTUP]
# AUTOPLAY is the autoplay tool as publish.sh makes it (OUT/autoplay/Pairpath.Autoplay). For each of LEVELS
# in turn (default Extend levels 1 to 12: the still board and the eleven slides) it continues a saved game
# at the start of that level (saved-game.sh) and plays it for SECONDS / (number of levels) of frames at 60 a
# second (SECONDS default 300, five minutes in all), the game writing every frame's times (--frame-times).
# Each run's first STARTUP seconds (default 1: opening the window, the first frame's pictures and fonts)
# are counted apart as start-up. Prints, over all the rest and per level: the frames, the 50th, 99th and
# 99.9th percentiles and the worst of the frame time (the frame's update, drawing and presenting, the
# wait for the next frame left out) and of the interval between frame starts (what the screen shows),
# and the frames whose time was over 16.7 ms (that could not keep 60 a second); then the same count in
# start-up. FRAMES_DIR keeps the frame-time files there. GAME_ARGS adds arguments to every start (e.g.
# --draw-every-frame). Needs $DISPLAY (an Xvfb of your own) and sqlite3.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
autoplay=$1 seconds=${2:-300} startup=${3:-1}
levels=${LEVELS:-"extend:1 extend:2 extend:3 extend:4 extend:5 extend:6 extend:7 extend:8 extend:9 extend:10 extend:11 extend:12"}
: "${DISPLAY:?frame-pacing.sh: DISPLAY is not set (start Xvfb first)}"
command -v sqlite3 >/dev/null || { echo "frame-pacing.sh: needs sqlite3 (apt-get install sqlite3)" >&2; exit 1; }
# shellcheck source=saved-game.sh
. "$here/saved-game.sh"
data=$(mktemp -d)
keep=${FRAMES_DIR:-$data/frames}
mkdir -p "$keep"
trap 'rm -rf "$data"' EXIT

count=$(echo $levels | wc -w)
frames=$(( seconds * 60 / count ))
seed=1
for l in $levels; do
  saved_game "$data/save" "${l%%:*}" "${l##*:}"
  file="$keep/${l/:/-}.txt"
  # A start that dies in InitWindow (it happens under Xvfb now and then) is run again.
  for attempt in 1 2 3; do
    if "$autoplay" --data-dir "$data/save" --autoplay "$seed" --autoplay-lose none --autoplay-games 100 --mute \
         --frames "$frames" --frame-times "$file" ${GAME_ARGS:-} >/dev/null 2>"$data/err"; then break; fi
    echo "frame-pacing.sh: $l: start $attempt failed: $(tail -n 1 "$data/err")" >&2
    [ "$attempt" = 3 ] && exit 1
    saved_game "$data/save" "${l%%:*}" "${l##*:}"
  done
  seed=$((seed + 1))
done

# level frame start_ms interval_ms work_ms drawn, one line a frame, start-up marked
for l in $levels; do
  awk -v level="$l" -v startup="$startup" '!/^#/ { print level, ($2 < startup * 1000 ? "startup" : "play"), $3, $4, $5 }' "$keep/${l/:/-}.txt"
done >"$data/all"

report() { # report LABEL FILTER: percentiles of work and interval for the lines awk FILTER selects
  local label=$1 filter=$2
  awk "$filter" "$data/all" | awk '{print $4}' | sort -g >"$data/work"
  awk "$filter" "$data/all" | awk '$3 > 0 {print $3}' | sort -g >"$data/interval"
  awk -v label="$label" -v wf="$data/work" -v inf="$data/interval" '
  function at(a, n, p,   i) { i = int(n * p) + 1; if (i > n) i = n; return a[i] }
  BEGIN {
    n = 0; while ((getline v < wf) > 0) w[++n] = v
    m = 0; while ((getline v < inf) > 0) iv[++m] = v
    if (n == 0) { printf "%-12s no frames\n", label; exit }
    over = 0; for (i = 1; i <= n; i++) if (w[i] > 16.7) over++
    late = 0; for (i = 1; i <= m; i++) if (iv[i] > 25) late++
    printf "%-12s %6d frames  time p50 %6.2f  p99 %6.2f  p99.9 %6.2f  max %7.2f ms  over 16.7 ms: %d", label, n, at(w, n, 0.5), at(w, n, 0.99), at(w, n, 0.999), w[n], over
    printf "  | interval p50 %6.2f  p99 %6.2f  p99.9 %6.2f  max %7.2f ms  over 25 ms: %d\n", at(iv, m, 0.5), at(iv, m, 0.99), at(iv, m, 0.999), iv[m], late
  }'
}

echo "frame times, ${seconds} s over $count levels ($frames frames each), the first ${startup} s of each run counted as start-up"
report "all play" '$2 == "play"'
for l in $levels; do report "$l" "\$1 == \"$l\" && \$2 == \"play\""; done
report "start-up" '$2 == "startup"'
