#!/usr/bin/env bash
# The game's start under Xvfb with its own service: milliseconds from process start to the scene
# built, the first frame presented and the first usable frame (TIVOKA_STARTUP_TRACE), then the
# process's memory after it idled: VmRSS and its parts (anonymous, file-backed, shared memory, in MB).
# Runs N starts on one data folder (the first start of a fresh folder also creates the service's
# database and the art cache, so it is reported apart), prints each run and the medians of the rest.
# It measures the game as published (dotnet publish -r linux-x64, code compiled ahead); with
# TIVOKA_MEASURE_BUILD=1 the plain Release build instead.
# Usage: scripts/measure-startup.sh [runs, default 5] [idle seconds, default 10]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
idle="${2:-10}"

source scripts/release-app.sh
if [[ "${TIVOKA_MEASURE_BUILD:-}" != 1 ]]; then
  dotnet publish src/Tivoka.App -c Release -r linux-x64 --self-contained false -nologo -v q >/dev/null
  app=(dotnet "src/Tivoka.App/bin/Release/net10.0/linux-x64/publish/Tivoka.dll")
fi
data="${TIVOKA_MEASURE_DATA:-$(mktemp -d)}"
log="$(mktemp)"
cleanup() { [[ -n "$own_x" ]] && kill "$own_x"; rm -f "$log"; [[ -n "${TIVOKA_MEASURE_DATA:-}" ]] || rm -rf "$data"; }
trap cleanup EXIT

step() { awk -v s="$1" '$1 == "startup" && $2 == s { print $3; exit }' "$log"; }
memory() { awk '/^(VmRSS|RssAnon|RssFile|RssShmem):/ { printf "%s%d", (n++ ? " " : ""), int($2 / 1024) }' "/proc/$1/status"; }

echo "columns: main, scene built, first frame, usable (ms); RSS, anonymous, file-backed, shared (MB)"
results=()
for i in $(seq 0 "$runs"); do
  TIVOKA_STARTUP_TRACE=1 "${app[@]}" --data "$data" >/dev/null 2>"$log" &
  pid=$!
  for _ in $(seq 1 300); do grep -q '^startup usable' "$log" && break; sleep 0.05; done
  sleep "$idle"
  mem=$(memory "$pid")
  kill -TERM "$pid"; wait "$pid" 2>/dev/null || true
  line="$(step main) $(step scene-built) $(step first-frame) $(step usable) $mem"
  if [[ $i -eq 0 ]]; then echo "first start of the folder: $line"
  else echo "run $i: $line"; results+=("$line"); fi
done
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
c=1
for name in main scene-built first-frame usable rss-MB anon-MB file-MB shmem-MB; do
  printf 'median %-12s %s\n' "$name" "$(printf '%s\n' "${results[@]}" | cut -d' ' -f$c | median)"
  c=$((c + 1))
done
