#!/usr/bin/env bash
# Rewrites the bounds table of docs/performance.md from one run of all.sh:
#   bounds.sh OUT [DOC]      OUT: the folder all.sh wrote its parts to; DOC: default docs/performance.md
# Every row is read from OUT (nothing is carried over from an earlier table); a part that is missing or printed
# nothing the script can read says so in its row. The table is stamped with the commit and the date of the run
# (OUT/run.txt, written by all.sh before it measures). It replaces what stands between the markers
# <!-- bounds:begin --> and <!-- bounds:end --> in DOC.
set -euo pipefail
out=${1:?usage: bounds.sh OUT [DOC]}
doc=${2:-"$(cd "$(dirname "$0")/../.." && pwd)/docs/performance.md"}
grep -q '<!-- bounds:begin -->' "$doc" && grep -q '<!-- bounds:end -->' "$doc" \
  || { echo "bounds.sh: $doc has no <!-- bounds:begin --> / <!-- bounds:end --> markers" >&2; exit 1; }

last() { [ -f "$out/$1" ] && grep -E "$2" "$out/$1" | tail -n1 || true; }
# The n-th number on a line.
num() { awk -v n="$2" '{ c = 0; for (i = 1; i <= NF; i++) { v = $i; gsub(/[^0-9.]/, "", v); if (v ~ /^[0-9]+(\.[0-9]+)?$/ && ++c == n) { print v; exit } } }' <<<"$1"; }
# A BenchmarkDotNet report (CSV, fields with commas in quotes) as tab-separated fields.
csv2tsv() { awk '{ o = ""; q = 0; for (i = 1; i <= length($0); i++) { c = substr($0, i, 1)
  if (c == "\"") { q = !q; continue }; if (c == "," && !q) { o = o "\t"; continue }; o = o c }; print o }' "$1"; }
verdict() { awk -v r="$1" -v b="$2" 'BEGIN { print (r + 0 <= b + 0) ? "**" r "x**" : r "x (not reached)" }'; }
missing="not measured in this run"

table=$(mktemp)
trap 'rm -f "$table"' EXIT
{
  run=$(tr '\n' ';' <"$out/run.txt" 2>/dev/null | sed 's/;$//; s/;/; /g' || true)
  [ -n "$run" ] || run="commit and date not recorded"
  echo "Every row below comes from one run of \`tools/perf/all.sh\` ($run), each against the baseline in the"
  echo "same run; \`tools/perf/bounds.sh\` wrote the table from its output."
  echo
  echo "| what | bound | result |"
  echo "|---|---|---|"

  l=$(last startup.txt 'median ratio')
  if [ -n "$l" ]; then
    echo "| start-up to the first frame of the mode choice, the published native build, against the baseline's first frame ($(num "$l" 1) pairs) | ≤ 1.05x | $(verdict "$(num "$l" 4)" 1.05) (game $(num "$l" 2) s, baseline $(num "$l" 3) s; pairs $(num "$l" 5)x to $(num "$l" 6)x) |"
  else echo "| start-up, the published native build | ≤ 1.05x | $missing |"; fi

  l=$(awk '/^dotnet run/ { f = 1 } f && /median ratio/ { print; exit }' "$out/startup-dotnet-run.txt" 2>/dev/null || true)
  if [ -n "$l" ]; then
    echo "| start-up the README's way, \`dotnet run\`, against the baseline run the same way | reported | $(num "$l" 4)x (pairs $(num "$l" 5)x to $(num "$l" 6)x) |"
  else echo "| start-up the README's way, \`dotnet run\` | reported | $missing |"; fi

  l=$(last cpu-played.txt 'mean of the ratios')
  if [ -n "$l" ]; then
    echo "| CPU per wall second while playing: the autoplayer playing saved levels of both modes in the window (the still board and every kind of slide) | ≤ 1.3x | $(verdict "$(num "$l" 1)" 1.3) (rounds $(num "$l" 2)x to $(num "$l" 3)x) |"
  else echo "| CPU per wall second while playing | ≤ 1.3x | $missing |"; fi

  l=$(last cpu-idle-and-level.txt '^cpu_per_s')
  if [ -n "$l" ]; then
    echo "| CPU per wall second, idle on the mode choice | ≤ 1.3x | $(verdict "$(num "$l" 3)" 1.3) |"
    echo "| CPU per wall second, a Classic level running, no input | ≤ 1.3x | $(verdict "$(num "$l" 5)" 1.3) |"
  else echo "| CPU per wall second, idle and in a level | ≤ 1.3x | $missing |"; fi

  for size in 1280x720 1920x1080 2560x1440; do
    g=$(last "cpu-every-frame-$size.txt" '^median cpu_per_s')
    m=$(last "cpu-every-frame-$size.txt" 'mean of the ratios')
    f=$(last "fill-cost-$size.txt" '^copy\+tiles ')
    if [ -n "$m" ] && [ -n "$f" ]; then
      # The game's CPU a frame at 60 frames a second against the plainest drawing of the same picture.
      game_ms=$(awk -v base="$(num "$g" 1)" -v r="$(num "$m" 1)" 'BEGIN { printf "%.2f", base * r * 1000 / 60 }')
      ratio=$(awk -v a="$game_ms" -v b="$(num "$f" 1)" 'BEGIN { printf "%.2f", a / b }')
      echo "| CPU a frame with every frame drawn (\`--draw-every-frame\`, the autoplayer playing straight on), $size, against the same picture drawn plainly (\`bench/FillCost\` copy+tiles) | ≤ 1.1x | $(verdict "$ratio" 1.1) (game $game_ms ms, same picture $(num "$f" 1) ms; against the baseline $(num "$m" 1)x) |"
    else echo "| CPU a frame with every frame drawn, $size, against the same picture drawn plainly | ≤ 1.1x | $missing |"; fi
  done

  l=$(last frame-pacing.txt '^all play')
  if [ -n "$l" ]; then
    field() { sed -E "s/.*$1 +([0-9.]+).*/\\1/" <<<"${l%%|*}"; }
    over=$(sed -E 's/.*over 16\.7 ms: ([0-9]+).*/\1/' <<<"$l")
    frames=$(sed -E 's/^all play +([0-9]+) frames.*/\1/' <<<"$l")
    bound=$([ "$over" = 0 ] && echo "**$over**" || echo "$over (not reached)")
    echo "| frame times in the window, autoplay over every slide (\`frame-pacing.sh\`) | none over 16.7 ms outside start-up | $bound of $frames frames over 16.7 ms (p50 $(field 'time p50') ms, p99 $(field ' p99') ms, max $(field 'max') ms) |"
  else echo "| frame times in the window | none over 16.7 ms | $missing |"; fi

  r=$(last cpu-idle-and-level.txt '^rss_mib')
  h=$(last cpu-idle-and-level.txt '^hwm_mib')
  if [ -n "$r" ] && [ -n "$h" ]; then
    echo "| resident memory in a Classic level, VmRSS / VmHWM | ≤ 1.2x | $(verdict "$(num "$r" 5)" 1.2) / $(verdict "$(num "$h" 5)" 1.2) ($(num "$r" 4) / $(num "$h" 4) MiB against $(num "$r" 1) MiB) |"
  else echo "| resident memory in a Classic level | ≤ 1.2x | $missing |"; fi

  csv=$(ls "$out"/bench/results/*MatchFrameBenchmarks-report.csv 2>/dev/null | head -n1 || true)
  if [ -n "$csv" ]; then
    # The costliest benchmark of the match frame, by its mean; BenchmarkDotNet writes units in the cells.
    worst=$(csv2tsv "$csv" | awk -F'\t' 'NR == 1 { for (i = 1; i <= NF; i++) col[$i] = i; next }
      { m = $col["Mean"]; u = m; gsub(/[0-9.,]/, "", u); gsub(/[^0-9.]/, "", m); m += 0  # a number: compared as text, 73 would beat 110
        us = (u ~ /ms/) ? m * 1000 : (u ~ /ns/) ? m / 1000 : m
        if (us > best) { best = us; line = $col["Method"] " " $col["Allocated"] } }
      END { printf "%.3f %s\n", best / 1000, line }')
    ms=${worst%% *}; rest=${worst#* }
    ok=$(awk -v m="$ms" 'BEGIN { print (m < 0.33) ? "yes" : "no" }')
    echo "| the worst match frame (BenchmarkDotNet, \`MatchFrameBenchmarks\`) | < 0.33 ms, 0 B | $([ "$ok" = yes ] && echo "**$ms ms**" || echo "$ms ms (not reached)") ($rest allocated) |"
  else echo "| the worst match frame (BenchmarkDotNet) | < 0.33 ms, 0 B | $missing |"; fi

  csv=$(ls "$out"/bench/results/*SolverBenchmarks-report.csv 2>/dev/null | head -n1 || true)
  if [ -n "$csv" ]; then
    # Per slide the 95th percentile of Decide in ms: how many slides keep 95 % of deals under 50 ms, and the worst.
    read -r under slides worst_ms worst_slide median_ms < <(csv2tsv "$csv" | awk -F'\t' '
      function ms(v,   u) { u = v; gsub(/[0-9.,]/, "", u); gsub(/[^0-9.]/, "", v); v += 0
        return (u ~ /ns/) ? v / 1e6 : (u ~ /ms/) ? v : (u ~ /μs|us/) ? v / 1000 : (u ~ /s/) ? v * 1000 : v / 1000 }
      NR == 1 { for (i = 1; i <= NF; i++) col[$i] = i; next }
      $col["Method"] == "Decide" { p = ms($col["P95"]); n++; if (p < 50) ok++; if (p > worst) { worst = p; slide = $col["Slide"] }; med[n] = ms($col["Median"]) }
      END { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (med[j] < med[i]) { t = med[i]; med[i] = med[j]; med[j] = t }
        printf "%d %d %.1f %s %.2f\n", ok, n, worst, slide, (n % 2) ? med[(n + 1) / 2] : (med[n / 2] + med[n / 2 + 1]) / 2 }')
    result="$under of $slides slides (worst: $worst_slide, 95th percentile $worst_ms ms; the slides' median time to decide $median_ms ms)"
    [ "$under" = "$slides" ] && result="**$result**" || result="$result (not reached)"
    echo "| the solver deciding a fresh full deal, per slide (BenchmarkDotNet, \`SolverBenchmarks\`): 95 % of deals decided in under 50 ms | every slide | $result |"
  else echo "| the solver deciding a fresh full deal (BenchmarkDotNet, \`SolverBenchmarks\`) | 95 % under 50 ms, every slide | $missing |"; fi

  # The languages and their fonts: the same figures with the game in Japanese (its CJK fallback font in use).
  l=$(last startup-ja.txt 'median ratio')
  if [ -n "$l" ]; then
    echo "| start-up in Japanese (the CJK font with it), the published native build, against the baseline's first frame ($(num "$l" 1) pairs) | ≤ 1.05x | $(verdict "$(num "$l" 4)" 1.05) (game $(num "$l" 2) s, baseline $(num "$l" 3) s; pairs $(num "$l" 5)x to $(num "$l" 6)x) |"
  else echo "| start-up in Japanese | ≤ 1.05x | $missing |"; fi
  l=$(last cpu-idle-and-level-ja.txt '^cpu_per_s')
  r=$(last cpu-idle-and-level-ja.txt '^rss_mib')
  h=$(last cpu-idle-and-level-ja.txt '^hwm_mib')
  if [ -n "$l" ] && [ -n "$r" ] && [ -n "$h" ]; then
    echo "| CPU per wall second in Japanese, idle on the mode choice / in a Classic level | ≤ 1.3x | $(verdict "$(num "$l" 3)" 1.3) / $(verdict "$(num "$l" 5)" 1.3) |"
    echo "| resident memory in a Classic level in Japanese, VmRSS / VmHWM | ≤ 1.2x | $(verdict "$(num "$r" 5)" 1.2) / $(verdict "$(num "$h" 5)" 1.2) ($(num "$r" 4) / $(num "$h" 4) MiB against $(num "$r" 1) MiB) |"
  else echo "| CPU and resident memory in Japanese | ≤ 1.3x, ≤ 1.2x | $missing |"; fi
} >"$table"

awk -v t="$table" '
  /<!-- bounds:begin -->/ { print; while ((getline line < t) > 0) print line; skip = 1; next }
  /<!-- bounds:end -->/ { skip = 0 }
  !skip { print }' "$doc" >"$doc.new"
mv "$doc.new" "$doc"
echo "bounds.sh: the bounds table of $doc rewritten from $out"
