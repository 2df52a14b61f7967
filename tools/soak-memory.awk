# Reads the autoplay tool's output ("memory after game N (frame F): managed M KB, resident R KB, anonymous A KB")
# and prints one tab-separated row of the figures table: what was tried, and how managed heap and resident memory
# moved, as the least-squares slope per 100,000 frames over the samples after the warm-up (the first tenth).
# Variables: host (headless or window), frames (the run's length), limit (KB per 100,000 frames that still counts as
# flat), seconds (time taken).
/^memory after game / {
  frame = $6; gsub(/[^0-9]/, "", frame); frame += 0
  for (i = 1; i <= NF; i++) {
    if ($i == "managed") m = $(i + 1)
    if ($i == "resident") r = $(i + 1)
    if ($i == "anonymous") a = $(i + 1)
  }
  n++; f[n] = frame; mm[n] = m + 0; rr[n] = r + 0; aa[n] = a + 0
}
/^game [0-9]+:/ { games++ }
function slope(y,   i, k, sx, sy, sxx, sxy, x) {
  k = 0; sx = sy = sxx = sxy = 0
  for (i = 1; i <= n; i++) if (f[i] >= warm) { x = f[i] / 100000; k++; sx += x; sy += y[i]; sxx += x * x; sxy += x * y[i] }
  if (k < 3 || k * sxx - sx * sx == 0) return "n/a"
  return (k * sxy - sx * sy) / (k * sxx - sx * sx)
}
END {
  if (n == 0) { printf "memory, %s\tno memory samples were printed\tthe run did not get through a game\t%.1f min\n", host, seconds / 60; exit }
  warm = f[n] / 10
  first = 1; while (first < n && f[first] < warm) first++
  sm = slope(mm); sr = slope(rr); sa = slope(aa)
  flat = (sm != "n/a" && sr != "n/a" && sm < limit && sr < limit) ? "flat" : "NOT FLAT"
  printf "memory, %s\t%d frames (%d games), sampled after each game; from frame %d to %d: managed %d -> %d KB, resident %d -> %d KB, anonymous %d -> %d KB\t", \
    host, (frames > f[n] ? frames : f[n]), games, f[first], f[n], mm[first], mm[n], rr[first], rr[n], aa[first], aa[n]
  printf "%s: slope per 100,000 frames managed %+.1f KB, resident %+.1f KB, anonymous %+.1f KB (flat below %d KB)\t%.1f min\n", \
    flat, sm, sr, sa, limit, seconds / 60
}
