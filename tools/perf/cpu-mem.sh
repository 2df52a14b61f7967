#!/usr/bin/env bash
# CPU per second of wall time and resident memory of one running window program.
#   cpu-mem.sh [--play] [--settle S] [--seconds S] [--pin CPUS] -- COMMAND [ARG ...]
# Starts COMMAND on $DISPLAY, waits --settle seconds (with --play: presses C, the Classic button,
# first, so a level runs with no further input), reads utime+stime of the whole process (every
# thread, Mesa's too) from /proc/PID/stat, waits --seconds, reads them again, then VmRSS and VmHWM,
# and ends the process. --pin runs it on those processors only (taskset -c), which also sizes Mesa's
# llvmpipe thread pool, for steadier figures on a busy machine. Prints one line: "cpu_per_s=0.123 rss_mib=45.6 hwm_mib=50.1".
set -euo pipefail

play=0 settle=3 seconds=10 pin=
while [ $# -gt 0 ]; do
  case "$1" in
    --play) play=1; shift ;;
    --settle) settle=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --pin) pin=$2; shift 2 ;;
    --) shift; break ;;
    *) echo "cpu-mem.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: cpu-mem.sh [--play] [--settle S] [--seconds S] [--pin CPUS] -- COMMAND [ARG ...]" >&2; exit 2; }
: "${DISPLAY:?cpu-mem.sh: DISPLAY is not set (start Xvfb first)}"

ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }   # utime + stime of all threads, in clock ticks
status_kib() { awk -v k="$1:" '$1 == k {print $2}' "/proc/$pid/status"; }

# Under Xvfb, Raylib's InitWindow now and then dies in rlglInit on a GL function that did not load
# (the baseline as well as the game, about one start in twenty): such a start is tried again.
pid=
trap '[ -n "$pid" ] && { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; }' EXIT
for attempt in 1 2 3; do
  if [ -n "$pin" ]; then taskset -c "$pin" "$@" >/dev/null 2>&1 & else "$@" >/dev/null 2>&1 & fi
  pid=$!
  wid=
  # Wait for the window: it is mapped once the program is past its start-up.
  for _ in $(seq 1 100); do
    kill -0 "$pid" 2>/dev/null || break
    wid=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -n1 || true)
    [ -n "$wid" ] && break
    sleep 0.1
  done
  [ -n "$wid" ] && break
  wait "$pid" 2>/dev/null && rc=0 || rc=$?
  pid=
  echo "cpu-mem.sh: $1 ended (status $rc) before its window showed; start $attempt of 3" >&2
done
[ -n "$wid" ] || { echo "cpu-mem.sh: no window from $1" >&2; exit 1; }

if [ "$play" = 1 ]; then
  sleep 1
  xdotool windowfocus --sync "$wid" 2>/dev/null || true
  xdotool keydown c sleep 0.05 keyup c
fi
sleep "$settle"

hz=$(getconf CLK_TCK)
t0=$(ticks); w0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks); w1=$(date +%s.%N)
rss=$(status_kib VmRSS); hwm=$(status_kib VmHWM)
awk -v t0="$t0" -v t1="$t1" -v w0="$w0" -v w1="$w1" -v hz="$hz" -v rss="$rss" -v hwm="$hwm" \
  'BEGIN { printf "cpu_per_s=%.4f rss_mib=%.1f hwm_mib=%.1f\n", (t1 - t0) / hz / (w1 - w0), rss / 1024, hwm / 1024 }'
