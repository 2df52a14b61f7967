#!/usr/bin/env bash
# tools/fuzz.sh TARGET [SECONDS]: runs one fuzz target of tests/Pairpath.Fuzz under afl-fuzz for SECONDS (default 600),
# starting from its corpus (tests/Pairpath.Fuzz/corpus/TARGET), and ends with one line of figures:
#   "fuzz TARGET: N executions, N paths, N crashes, N hangs in N s".
# Installs what it needs on a fresh machine (afl++ from Debian, the SharpFuzz instrumenter as a local dotnet tool),
# builds the targets once and instruments the game's assemblies, so several targets can run side by side.
# A crash or hang is copied into $PAIRPATH_FUZZ_DIR/found/TARGET; once mended, keep it in tests/Pairpath.Fuzz/found/TARGET,
# which the tests replay. Targets: save, save-play, wal, player-settings, build-settings, command-line, name, board-file, share-code.
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?usage: tools/fuzz.sh TARGET [SECONDS]}
seconds=${2:-600}
[ -d "tests/Pairpath.Fuzz/corpus/$target" ] || { echo "fuzz: no target '$target' (see tests/Pairpath.Fuzz/corpus)" >&2; exit 2; }
work=${PAIRPATH_FUZZ_DIR:-/tmp/pairpath-fuzz}
mkdir -p "$work"

if ! command -v afl-fuzz >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq afl++ >/dev/null
fi

# One build for every target of this commit, made by whichever run comes first.
build="$work/build-$(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src tests/Pairpath.Fuzz tools/Pairpath.Autoplay || echo -dirty)"
(
  flock 9
  if [ ! -e "$build/.instrumented" ]; then
    [ -x "$work/tools/sharpfuzz" ] || dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$work/tools" >/dev/null
    rm -rf "$build"
    dotnet build tests/Pairpath.Fuzz -c Release --nologo -v q -clp:ErrorsOnly >&2
    mkdir -p "$build"
    cp -r tests/Pairpath.Fuzz/bin/Release/net10.0/. "$build"
    # The game's own code is what is measured: its readers, and the store over SQLite.
    for dll in Pairpath.Engine.dll Pairpath.dll Pairpath.Autoplay.dll; do "$work/tools/sharpfuzz" "$build/$dll" >&2; done
    touch "$build/.instrumented"
  fi
) 9>"$work/build.lock"

out="$work/$target"
rm -rf "$out"
start=$(date +%s)
# dotnet itself carries no instrumentation (the assemblies do); no core dumps are wanted; several fuzzers share the cores.
AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 \
AFL_FORKSRV_INIT_TMOUT=60000 AFL_SHUFFLE_QUEUE=1 \
  afl-fuzz -V "$seconds" -t 10000 -m none -i "tests/Pairpath.Fuzz/corpus/$target" -o "$out" \
    -- dotnet "$build/Pairpath.Fuzz.dll" "$target" >"$work/$target.log" 2>&1 || { tail -20 "$work/$target.log" >&2; exit 1; }
elapsed=$(( $(date +%s) - start ))

stats="$out/default/fuzzer_stats"
value() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
execs=$(value execs_done); paths=$(value corpus_count); crashes=$(value saved_crashes); hangs=$(value saved_hangs)
mkdir -p "$work/found/$target"
for f in "$out"/default/crashes/id:* "$out"/default/hangs/id:*; do
  [ -e "$f" ] && cp "$f" "$work/found/$target/$(basename "$(dirname "$f")")-$(basename "$f" | cut -c1-9 | tr ':' '-')"
done
printf '%s\t%s\t%s\t%s\t%s\t%s\n' "$target" "$execs" "$paths" "$crashes" "$hangs" "$elapsed" >"$work/$target.figures"
echo "fuzz $target: $execs executions, $paths paths, $crashes crashes, $hangs hangs in $elapsed s"
[ "$crashes" = 0 ] && [ "$hangs" = 0 ]
