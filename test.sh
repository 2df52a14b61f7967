#!/usr/bin/env bash
# Runs every test of Pairpath. Installs what the tests need on a fresh machine first
# (Xvfb, xdotool, xclip to hand the game a clipboard, ImageMagick, Mesa's software GL; a C compiler for the native build of the download,
# desktop-file-utils and appstream to check its desktop files, xprop to read the window's icon, lintian for the
# Debian package), then restores, builds and tests.
# Ends with one line: "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
# The game speaks the system's language: the tests expect the English texts whatever the machine is set to.
export LANG=C.UTF-8 LC_ALL= LC_MESSAGES= LANGUAGE=

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xclip >/dev/null 2>&1 || need+=(xclip)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0)
ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || need+=(libasound2)
command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || need+=(clang)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v strip >/dev/null 2>&1 || need+=(binutils)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null \
    || echo "warning: could not install ${need[*]}; window tests may fail"
fi

dotnet restore Pairpath.slnx --nologo -v q || { echo "tests: 0 passed, 1 failed"; exit 1; }
dotnet build Pairpath.slnx -c Release --no-restore --nologo -v q -clp:ErrorsOnly || { echo "tests: 0 passed, 1 failed"; exit 1; }

log=$(mktemp)
dotnet test Pairpath.slnx -c Release --no-build --nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "tests: $passed passed, $failed failed"
exit "$status"
