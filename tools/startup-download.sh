#!/usr/bin/env bash
# Start-up of a download against `dotnet run` from the source tree, measured the way tools/perf/startup.sh
# measures the game against its baseline (whole processes, `--frames 1`, in turn, medians and pairwise ratios):
# here the "game" is the unpacked download and the "baseline" is `dotnet run`.
#   startup-download.sh FOLDER [RUNS]     FOLDER: an unpacked linux download (holds Pairpath)
# Needs $DISPLAY (an Xvfb of your own). NO_BUILD=1 times `dotnet run --no-build`, which skips the SDK's
# up-to-date check.
set -euo pipefail
cd "$(dirname "$0")/.."
folder=$(cd "$1" && pwd -P) runs=${2:-15}
pair=$(mktemp -d)
trap 'rm -rf "$pair"' EXIT
ln -s "$folder" "$pair/game"
mkdir "$pair/baseline"
cat >"$pair/baseline/Baseline" <<SH
#!/bin/sh
exec dotnet run --project "$(pwd -P)/src/Pairpath" -c Release ${NO_BUILD:+--no-build} -- "\$@" --data-dir "$pair/run-save"
SH
chmod +x "$pair/baseline/Baseline"
echo "game = $folder/Pairpath, baseline = dotnet run${NO_BUILD:+ --no-build}"
tools/perf/startup.sh "$pair" "$runs"
