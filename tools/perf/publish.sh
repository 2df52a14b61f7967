#!/usr/bin/env bash
# Publishes the game (and, the same way, the baseline and the autoplay tool, for measuring) in one of four modes:
#   publish.sh [aot|r2r|trim|jit] [OUT]      (default: aot into out/aot)
#   aot   native code ahead of time (NativeAOT): the fast start-up; needs gcc or clang
#   r2r   ReadyToRun: precompiled IL beside the shared runtime
#   trim  self-contained, trimmed and ReadyToRun
#   jit   plain framework-dependent build, as `dotnet run` runs it
# The game lands in OUT/game (run OUT/game/Pairpath, with its assets, settings.json and the native
# Raylib and SQLite libraries beside it), the baseline in OUT/baseline, the autoplay tool (the game with
# the autoplayer at the controls, for cpu-autoplay.sh) in OUT/autoplay. The game's project asks for
# AOT itself, so a plain `dotnet publish src/Pairpath -c Release` makes the same fast build.
set -euo pipefail
cd "$(dirname "$0")/../.."

mode=${1:-aot}
out=${2:-out/$mode}
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) echo "publish.sh: no runtime identifier for $(uname -m)" >&2; exit 2 ;;
esac
case "$mode" in
  aot) flags=(-r "$rid" -p:PublishAot=true) ;;
  r2r) flags=(-r "$rid" -p:PublishAot=false --self-contained false -p:PublishReadyToRun=true) ;;
  trim) flags=(-r "$rid" -p:PublishAot=false --self-contained true -p:PublishTrimmed=true -p:PublishReadyToRun=true) ;;
  jit) flags=(-p:PublishAot=false) ;;
  *) echo "usage: publish.sh [aot|r2r|trim|jit] [OUT]" >&2; exit 2 ;;
esac
if [ "$mode" = aot ] && ! command -v clang >/dev/null && ! command -v gcc >/dev/null; then
  echo "publish.sh: native AOT links with clang or gcc; install one (apt-get install clang)" >&2; exit 1
fi

rm -rf "$out"
dotnet publish src/Pairpath -c Release "${flags[@]}" -o "$out/game" --nologo -v q -clp:ErrorsOnly
dotnet publish bench/Baseline -c Release "${flags[@]}" -o "$out/baseline" --nologo -v q -clp:ErrorsOnly
dotnet publish tools/Pairpath.Autoplay -c Release "${flags[@]}" -o "$out/autoplay" --nologo -v q -clp:ErrorsOnly
echo "published ($mode): $out/game/Pairpath, $out/baseline/Baseline, $out/autoplay/Pairpath.Autoplay"
