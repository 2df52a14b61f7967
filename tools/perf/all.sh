#!/usr/bin/env bash
# Every whole-process figure of docs/performance.md in one go, each against the baseline in the same run:
#   all.sh [OUT] [ROUNDS]      (default out/perf, 7 rounds)
# Publishes the native build (publish.sh aot into OUT), then runs in turn: start-up of the published build
# and of `dotnet run` (startup.sh, startup-run.sh), CPU and memory idle and in a level (cpu-compare.sh),
# CPU while the autoplayer plays (cpu-autoplay.sh), the same with every frame drawn in windows of
# 1280 x 720, 1920 x 1080 and 2560 x 1440, and five minutes of frame times over every slide
# (frame-pacing.sh), what the plainest drawing of the same picture costs at each of those sizes (bench/FillCost),
# the match frame's and the solver's BenchmarkDotNet figures, and start-up, CPU and memory again with the game in
# Japanese (the languages' and their fonts' cost). Each part's output goes to OUT/NAME.txt and to the terminal;
# at the end bounds.sh rewrites the bounds table of docs/performance.md from them, stamped with the commit and
# the date. About an hour and a half with 7 rounds. Needs $DISPLAY: an Xvfb of your own with a screen of at
# least 2560 x 1440 (Xvfb -displayfd 1 -screen 0 2560x1440x24), xdotool and sqlite3.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${1:-out/perf} rounds=${2:-7}
: "${DISPLAY:?all.sh: DISPLAY is not set (start Xvfb first)}"
mkdir -p "$out"
echo "commit $(git -C "$here/../.." rev-parse --short HEAD)$(git -C "$here/../.." diff --quiet HEAD -- src bench tools || echo ' with changes'), $(date -u +%Y-%m-%d), load average at the start $(cut -d' ' -f1 /proc/loadavg) on $(nproc) processors" >"$out/run.txt"
"$here/publish.sh" aot "$out/aot"
game="$out/aot/game/Pairpath" base="$out/aot/baseline/Baseline" auto="$out/aot/autoplay/Pairpath.Autoplay"
# A part that fails is said so and left out of the table; the run goes on with the next.
part() { local name=$1; shift; echo "== $name"; "$@" 2>&1 | tee "$out/$name.txt" || echo "all.sh: $name failed; its row says it was not measured"; }
part startup "$here/startup.sh" "$out/aot" 31
part startup-dotnet-run "$here/startup-run.sh" 21
part cpu-idle-and-level "$here/cpu-compare.sh" "$game" "$base" "$rounds" 10
# The languages' cost: the same with the game in Japanese, whose texts come from the CJK fallback font.
part startup-ja env RUN_ENV=LC_ALL=ja_JP.UTF-8 "$here/startup.sh" "$out/aot" 21
part cpu-idle-and-level-ja env RUN_ENV=LC_ALL=ja_JP.UTF-8 "$here/cpu-compare.sh" "$game" "$base" "$rounds" 10
part cpu-played "$here/cpu-autoplay.sh" "$auto" "$base" "$rounds" 10
# Every frame drawn, against the same picture drawn plainly (FillCost's copy+tiles): a round of FillCost after each
# round of the game, so both share the load of the moment. The autoplayer plays straight on here: the detours it
# takes early in a run (the menus, the statistics over the board) are not the picture FillCost draws.
dotnet build -c Release "$here/../../bench/FillCost" --nologo -v q -clp:ErrorsOnly >/dev/null
for size in 1280x720 1920x1080 2560x1440; do
  rm -f "$out/fill-cost-$size.rounds"
  GAME_ARGS="--draw-every-frame --window $size --autoplay-straight" BASE_ARGS="--window $size" \
    EACH_ROUND="dotnet run -c Release --no-build --project '$here/../../bench/FillCost' -- 1 300 --window $size --only copy+tiles >>'$out/fill-cost-$size.rounds'" \
    part "cpu-every-frame-$size" "$here/cpu-autoplay.sh" "$auto" "$base" "$rounds" 10
  part "fill-cost-$size" "$here/fill-cost-rounds.sh" "$out/fill-cost-$size.rounds"
done
part frame-pacing "$here/frame-pacing.sh" "$auto" 300
part match-frame dotnet run -c Release --project "$here/../../bench/Pairpath.Bench" -- --filter '*MatchFrameBenchmarks*' --artifacts "$out/bench"
part solver dotnet run -c Release --project "$here/../../bench/Pairpath.Bench" -- --filter '*SolverBenchmarks*' --artifacts "$out/bench"
echo "load average at the end $(cut -d' ' -f1 /proc/loadavg)" >>"$out/run.txt"
"$here/bounds.sh" "$out"
