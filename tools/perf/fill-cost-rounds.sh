#!/usr/bin/env bash
# The median of FillCost's one-round runs, each a file's "round 1 | baseline X | WAY Y" line, in FillCost's own
# summary form ("WAY  Y ms CPU a frame (Rx the baseline's frame)"), so one run of many rounds and many runs of one
# round read alike:   fill-cost-rounds.sh FILE
set -euo pipefail
file=$1
[ -s "$file" ] || { echo "fill-cost-rounds.sh: no rounds in $file" >&2; exit 1; }
awk '
  function median(arr, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (arr[j] < arr[i]) { t = arr[i]; arr[i] = arr[j]; arr[j] = t }
    return n % 2 ? arr[(n + 1) / 2] : (arr[n / 2] + arr[n / 2 + 1]) / 2
  }
  /^round / {
    r++; printf "round %d", r
    for (f = 2; f <= NF; f++) if ($f == "|") { way = $(f + 1); v = $(f + 2); printf " | %s %s", way, v; if (!(way in seen)) { seen[way] = 1; order[++k] = way }; n[way]++; val[way, n[way]] = v }
    printf "\n"
  }
  END {
    if (!("baseline" in seen)) exit 1
    for (o = 1; o <= k; o++) { w = order[o]; delete a; for (i = 1; i <= n[w]; i++) a[i] = val[w, i]; med[w] = median(a, n[w]) }
    for (o = 1; o <= k; o++) { w = order[o]; printf "%-16s %6.2f ms CPU a frame (%.2fx the baseline'"'"'s frame)\n", w, med[w], med[w] / med["baseline"] }
  }' "$file"
