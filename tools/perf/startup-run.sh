#!/usr/bin/env bash
# Start-up the way the README runs the game, `dotnet run` from the source tree, against the baseline run the
# same way: tools/perf/startup.sh over two wrappers, game and baseline each `dotnet run --project ... -c Release`.
#   startup-run.sh [RUNS]      (default 21)
# Both are built first, so what is timed is what a player gets on the second and later starts: the SDK's
# up-to-date check, the JIT build's start-up and its first frame. Then the same two builds started from
# their output folders, which leaves the SDK out. Needs $DISPLAY (an Xvfb of your own).
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd -P) runs=${1:-21}
dotnet build src/Pairpath -c Release --nologo -v q -clp:ErrorsOnly
dotnet build bench/Baseline -c Release --nologo -v q -clp:ErrorsOnly
pair=$(mktemp -d)
trap 'rm -rf "$pair"' EXIT
mkdir "$pair/game" "$pair/baseline"
printf '#!/bin/sh\nexec dotnet run --project "%s/src/Pairpath" -c Release -- "$@"\n' "$root" >"$pair/game/Pairpath"
printf '#!/bin/sh\nexec dotnet run --project "%s/bench/Baseline" -c Release -- "$@"\n' "$root" >"$pair/baseline/Baseline"
chmod +x "$pair/game/Pairpath" "$pair/baseline/Baseline"
echo "dotnet run, game and baseline:"
tools/perf/startup.sh "$pair" "$runs"
rm -rf "$pair/game" "$pair/baseline"
ln -s "$root/src/Pairpath/bin/Release/net10.0" "$pair/game"
ln -s "$root/bench/Baseline/bin/Release/net10.0" "$pair/baseline"
echo "the same builds started from their output folders:"
tools/perf/startup.sh "$pair" "$runs"
