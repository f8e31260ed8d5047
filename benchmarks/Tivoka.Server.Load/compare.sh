#!/usr/bin/env bash
# The click batch against the bare endpoint, alternating, on a running service:
#   compare.sh URL [ROUNDS]
# The bodies come from Tivoka.Server.Load (TIVOKA_LOAD names their prefix, as for clicks.lua; it
# needs --bodies 4 × (35 000 + PER_ROUND × ROUNDS), 1 040 000 for 3 rounds of 75 000) and must be fresh: they
# expire with the replay window (120 s) after their making. A 3 s warm-up on the first bodies comes
# first; each round then measures /health and the click batch for 5 s each, the click run on bodies
# no earlier run used (PER_ROUND per wrk thread and round, TIVOKA_LOAD_PER_ROUND, 75 000 unless set: enough
# for 60 000 batches a second; 150 000 and --bodies 1 940 000 for up to 120 000). On a shared machine the
# rate of either moves by ±20 % between runs, so each round compares neighbours, and the medians
# over the rounds are the figures to quote.
# Purchases and spins (bodies made with --mode buy or spin) are counted on the service: set
# TIVOKA_LOAD_COUNT to a command that prints the operations it keeps and the refusals among them
# (the load tool's --count 1 with --data or --postgres); the measured rate is then the growth of
# that count over wrk's duration, not what wrk sent, and the refusals of each round are shown.
# TIVOKA_LOAD_NAME names the measured run in the output ("click" unless set).
# Its rates read high: wrk loads each thread's bodies (clicks.lua's init) in its main thread just before
# starting that thread, so the first threads send while the others still load, and wrk's clock starts
# only after the last one; those requests count in wrk's rate, and in the count's growth divided by wrk's
# duration. The click batch is measured with clicks.sh instead (counted on the service in a window in
# which every thread runs, fresh bodies only); this script stays for quick comparisons of two builds.
set -euo pipefail
url=${1:?usage: compare.sh URL [ROUNDS]}
rounds=${2:-3}
per_round=${TIVOKA_LOAD_PER_ROUND:-75000}
name=${TIVOKA_LOAD_NAME:-click}
count=${TIVOKA_LOAD_COUNT:-}
here="$(cd "$(dirname "$0")" && pwd)"

# "Requests/sec" and the 99th percentile in milliseconds from wrk's output.
rate() { awk '/^Requests\/sec/ { print $2 }'; }
p99() {
  awk '$1 == "99%" {
    v = $2; u = v; sub(/[0-9.]+/, "", u); sub(/[a-z]+$/, "", v)
    print (u == "us" ? v / 1000 : u == "s" ? v * 1000 : v)
  }'
}
median() { sort -g | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }

TIVOKA_LOAD_FROM=1 wrk -t4 -c64 -d3s -s "$here/clicks.lua" "$url" > /dev/null
bare_rates=() click_rates=() shares=() p99s=()
for ((r = 0; r < rounds; r++)); do
  bare=$(wrk -t4 -c64 -d5s --latency "$url/health")
  [[ -n $count ]] && read -r kept_before refused_before < <($count)
  click=$(TIVOKA_LOAD_FROM=$((35001 + r * per_round)) wrk -t4 -c64 -d5s --latency -s "$here/clicks.lua" "$url")
  # A thread that ran past its bodies sent the next round's, which that round would replay.
  sent=$(awk '/requests in/ { print $1 }' <<< "$click")
  if ((sent > 4 * per_round)); then
    echo "round $((r + 1)): $sent requests ran into the next round's bodies; lower the rounds or make more bodies" >&2
    exit 1
  fi
  b=$(rate <<< "$bare") c=$(rate <<< "$click") p=$(p99 <<< "$click")
  counted=""
  if [[ -n $count ]]; then
    read -r kept_after refused_after < <($count)
    # Committed over wrk's own duration ("N requests in 5.00s"); the few replies still in flight at its end count too.
    secs=$(awk '/requests in/ { v = $4; sub(/s,?$/, "", v); print v }' <<< "$click")
    counted=$(printf ', sent %.0f/s, refused %d' "$c" $((refused_after - refused_before)))
    c=$(awk -v n=$((kept_after - kept_before)) -v s="$secs" 'BEGIN { printf "%.1f", n / s }')
  fi
  share=$(awk -v c="$c" -v b="$b" 'BEGIN { printf "%.1f", 100 * c / b }')
  printf 'round %d: bare %.0f/s (p99 %s ms), %s %.0f/s (p99 %s ms), %s %%%s  [load %s]\n' \
    $((r + 1)) "$b" "$(p99 <<< "$bare")" "$name" "$c" "$p" "$share" "$counted" "$(cut -d' ' -f1 /proc/loadavg)"
  bare_rates+=("$b") click_rates+=("$c") shares+=("$share") p99s+=("$p")
done
printf 'median: bare %.0f/s, %s %.0f/s, share %s %%, %s p99 %s ms\n' \
  "$(printf '%s\n' "${bare_rates[@]}" | median)" "$name" "$(printf '%s\n' "${click_rates[@]}" | median)" \
  "$(printf '%s\n' "${shares[@]}" | median)" "$name" "$(printf '%s\n' "${p99s[@]}" | median)"
