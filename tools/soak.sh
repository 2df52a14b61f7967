#!/usr/bin/env bash
# The long forms of the autoplay tests: 200 whole games with memory measured from game 10 on, 100 kills at random
# moments in the headless host and 100 in the window under Xvfb, 20 more headless during each kind of advertisement
# (a refill video, a retry video, an interstitial), every save continued in a copy and played on with the invariants
# checked, and a longer flood of advertising events. CI runs the
# short forms of the same tests. The runs of their own are of the autoplay tool (tools/Pairpath.Autoplay),
# which the build below makes. Extra arguments go to dotnet test (e.g. --filter ...CrashTests).
#
# tools/soak.sh --full runs the full figures and writes their table into docs/reliability.md:
#   1,000 SIGKILLs (both hosts, both modes), 100,000 damaged save files, 10,000 autoplayed games headless
#   (in parallel processes), and memory over 5,000,000 frames headless and 500,000 in the window (at 60
#   frames a second the window's alone takes some two and a half hours; the other figures run meanwhile).
#   PAIRPATH_SOAK_WINDOW_FRAMES and PAIRPATH_SOAK_HEADLESS_FRAMES change the memory runs' lengths (0: not run).
#
# tools/soak.sh --fuzz [SECONDS] runs only the fuzzing: every target of tests/Pairpath.Fuzz under afl-fuzz side by side
# (tools/fuzz.sh) for SECONDS each (default PAIRPATH_FUZZ_SECONDS, else 1,800), and writes their table into
# docs/reliability.md; --full runs it too, beside the rest.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Pairpath.slnx -c Release --nologo -v q -clp:ErrorsOnly

# Fuzzing: every target at once, then the table of their figures between its marker lines of docs/reliability.md.
fuzz_all() {
  local seconds=$1 dir rows failed_fuzz=0
  dir=$(mktemp -d /tmp/pairpath-fuzz-soak-XXXXXX)
  local targets=(); for t in tests/Pairpath.Fuzz/corpus/*/; do targets+=("$(basename "$t")"); done
  local pids=()
  for t in "${targets[@]}"; do
    PAIRPATH_FUZZ_DIR="$dir" tools/fuzz.sh "$t" "$seconds" >"$dir/$t.out" 2>&1 &
    pids+=($!)
  done
  for p in "${pids[@]}"; do wait "$p" || failed_fuzz=1; done
  rows="$dir/table.md"
  {
    echo "<!-- fuzzing: written by tools/soak.sh on $(date -u +%Y-%m-%d), commit $(git rev-parse --short HEAD), $seconds s a target side by side -->"
    echo "| Target | Reads | Executions | Paths found | Crashes and hangs in this run | Inputs kept that once failed (mended, replayed by ./test.sh) |"
    echo "| --- | --- | --- | --- | --- | --- |"
    for t in "${targets[@]}"; do
      local what found
      case "$t" in
        save) what="the bytes of a whole save.db, opened as the game opens it, then read by the progress, statistics and high-score readers" ;;
        save-play) what="the bytes of a whole save.db under the whole game, headless: Continue (or a new game) and 600 frames of play, a pair matched now and then, every invariant checked every frame" ;;
        wal) what="a save.db the game wrote with the bytes as its write-ahead log" ;;
        board-file) what="a file of designed boards, read, written back and read again" ;;
        share-code) what="a shared board code as pasted, decoded, encoded and decoded again" ;;
        player-settings) what="the player's settings.json, read, written back and read again" ;;
        build-settings) what="the build's settings.json beside the executable" ;;
        command-line) what="the arguments, one a line, with and without the autoplayer's options" ;;
        name) what="a name typed for the high-score board (UTF-16), cleaned, stored and read back" ;;
        *) what="$t" ;;
      esac
      found=0
      [ -d "tests/Pairpath.Fuzz/found/$t" ] && found=$(find "tests/Pairpath.Fuzz/found/$t" -type f | wc -l)
      if [ -s "$dir/$t.figures" ]; then
        awk -F '\t' -v what="$what" -v found="$found" '{ printf "| %s | %s | %d | %d | %d crashes, %d hangs | %d |\n", $1, what, $2, $3, $4, $5, found }' "$dir/$t.figures"
      else
        echo "| $t | $what | did not run: $(tail -1 "$dir/$t.out" | tr '|' '/') | - | - | $found |"
        failed_fuzz=1
      fi
    done
    echo "<!-- end of fuzzing -->"
  } >"$rows"
  local doc=docs/reliability.md
  if grep -q '^<!-- fuzzing' "$doc"; then
    awk -v table="$rows" '
      /^<!-- fuzzing/ { while ((getline line < table) > 0) print line; skip = 1; next }
      /^<!-- end of fuzzing -->/ { skip = 0; next }
      !skip { print }' "$doc" >"$dir/doc.md"
    mv "$dir/doc.md" "$doc"
  else
    cat "$rows" >>"$doc"
  fi
  cat "$rows"
  echo "fuzz: figures in $doc; runs kept in $dir"
  return "$failed_fuzz"
}

if [ "${1:-}" = "--fuzz" ]; then
  fuzz_all "${2:-${PAIRPATH_FUZZ_SECONDS:-1800}}"
  exit
fi

if [ "${1:-}" != "--full" ]; then
  filter="FullyQualifiedName~Pairpath.Tests.Autoplay"
  for a in "$@"; do [ "$a" = "--filter" ] && filter=""; done
  PAIRPATH_SOAK=long dotnet test tests/Pairpath.Tests -c Release --no-build --nologo \
    ${filter:+--filter "$filter"} --logger "console;verbosity=detailed" "$@"
  exit
fi

work=$(mktemp -d /tmp/pairpath-soak-XXXXXX)
report="$work/figures.tsv"
: >"$report"
export PAIRPATH_SOAK=full PAIRPATH_SOAK_REPORT="$report"
tool=tools/Pairpath.Autoplay/bin/Release/net10.0/Pairpath.Autoplay
failed=0

# Memory: one long run per host, sampled after every game; the slope comes from tools/soak-memory.awk.
memory() {
  local host=$1 frames=$2 out="$work/memory-$1.txt" start args=()
  if [ "$frames" = 0 ]; then
    printf 'memory, %s\tnot run (asked for 0 frames)\t-\t-\n' "$host" >>"$report"
    return
  fi
  start=$(date +%s)
  args=(--autoplay 21 --autoplay-games 1000000 --autoplay-memory --frames "$frames" --mute --data-dir "$work/memory-$host")
  # Code compiled once, up front: the tiered JIT's later recompiles would otherwise show up as resident memory.
  if [ "$host" = headless ]; then
    DOTNET_TieredCompilation=0 "$tool" --headless "${args[@]}" >"$out" 2>"$out.err" || echo "memory run ($host) exited $?" >>"$out.err"
  else
    Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
    local xvfb=$!
    while [ ! -s "$work/display" ]; do sleep 0.2; done
    DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1 DOTNET_TieredCompilation=0 \
      "$tool" --window 1280x720 "${args[@]}" >"$out" 2>"$out.err" || echo "memory run ($host) exited $?" >>"$out.err"
    kill "$xvfb"
  fi
  awk -v host="$host" -v frames="$frames" -v limit=64 -v seconds=$(( $(date +%s) - start )) -f tools/soak-memory.awk "$out" >>"$report"
}
fuzz_all "${PAIRPATH_FUZZ_SECONDS:-1800}" >"$work/fuzz.txt" 2>&1 &
fuzzing=$!
memory window "${PAIRPATH_SOAK_WINDOW_FRAMES:-500000}" &
window_memory=$!
memory headless "${PAIRPATH_SOAK_HEADLESS_FRAMES:-5000000}" &
headless_memory=$!

run() { dotnet test "$1" -c Release --no-build --nologo --filter "$2" --logger "console;verbosity=normal" || failed=1; }
run tests/Pairpath.Tests "FullyQualifiedName~Pairpath.Tests.Autoplay.CrashTests"
PAIRPATH_STORE_FUZZ=100000 run tests/Engine.Tests "FullyQualifiedName~DamagedFileFuzzTests"
run tests/Pairpath.Tests "FullyQualifiedName~Pairpath.Tests.Autoplay.SoakTests"
wait "$headless_memory" "$window_memory"
wait "$fuzzing" || failed=1
if grep -q "NOT FLAT\|no memory samples" "$report"; then failed=1; fi

# The table goes between the two marker lines of docs/reliability.md; the rest of the file is kept.
table="$work/table.md"
{
  echo "<!-- figures: written by tools/soak.sh --full on $(date -u +%Y-%m-%d), commit $(git rev-parse --short HEAD) -->"
  echo "| Figure | What was tried | What was lost or broken | Time taken |"
  echo "| --- | --- | --- | --- |"
  sort "$report" | awk -F '\t' '{ gsub(/\|/, "/"); printf "| %s | %s | %s | %s |\n", $1, $2, $3, $4 }'
  echo "<!-- end of figures -->"
} >"$table"
doc=docs/reliability.md
if grep -q '^<!-- figures' "$doc" 2>/dev/null; then
  awk -v table="$table" '
    /^<!-- figures/ { while ((getline line < table) > 0) print line; skip = 1; next }
    /^<!-- end of figures -->/ { skip = 0; next }
    !skip { print }' "$doc" >"$work/doc.md"
  mv "$work/doc.md" "$doc"
else
  cat "$table" >>"$doc"
fi
cat "$table"
echo "soak: figures in $doc; runs kept in $work"
exit "$failed"
