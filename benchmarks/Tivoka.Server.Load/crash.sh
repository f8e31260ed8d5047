#!/usr/bin/env bash
# A kill -9 of the service under load: starts the service built at SERVER on a fresh SQLite folder
# (or on the empty PostgreSQL database CONN names), lets Tivoka.Server.Load (TIVOKA_LOAD_TOOL) make
# click batches and purchases (of ITEM, item0 unless set; ITEM=roll spins) by the same players
# (--mode mixed), sends them with wrk for 6 s and kills the service 3 s in; starts it again on the
# same data, sends every body once more (the same bytes, as clients resend what got no answer) and
# prints what the database holds (the tool's --check): no purchase or spin charged twice, none
# charged without its kept reply, no kept success without its charge, no click batch credited twice;
# then the ledger check.
#   crash.sh sqlite [PORT]
#   crash.sh postgres CONN [PORT]
set -uo pipefail
kind=${1:?usage: crash.sh sqlite [PORT] | crash.sh postgres CONN [PORT]}
data=$(mktemp -d /tmp/tivoka-crash-XXXX)
if [[ $kind == postgres ]]; then
  conn=${2:?usage: crash.sh postgres CONN [PORT]}
  port=${3:-5195}
  target=(--postgres "$conn")
  export Tivoka__Postgres="$conn;Maximum Pool Size=200"
else
  port=${2:-5195}
  target=(--data "$data")
fi
server=${SERVER:-/tmp/art/bin/Tivoka.Server/release/Tivoka.Server}
tool=${TIVOKA_LOAD_TOOL:-/tmp/art/bin/Tivoka.Server.Load/release/Tivoka.Server.Load}
here="$(cd "$(dirname "$0")" && pwd)"
pid=
start() {
  if curl -fs "http://127.0.0.1:$port/health" >/dev/null; then
    echo "port $port is taken by another service; name a free one" >&2
    exit 1
  fi
  Tivoka__Clicks__TapsPerSecond=100000000 Tivoka__Limits__RegisterPerAddress=100000 Tivoka__Limits__AuthPerAddress=100000 \
    Tivoka__Shop__OperationsPerAccount=100000000 Logging__LogLevel__Default=Warning \
    "$server" --urls "http://127.0.0.1:$port" --data "$data" >>"$data.log" 2>&1 &
  pid=$!
  for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.1; done
  kill -0 "$pid" 2>/dev/null || { echo "the service did not start:" >&2; tail -5 "$data.log" >&2; exit 1; }
}
cleanup() {
  [[ -n $pid ]] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null
  rm -rf "$data" "$data.log" /tmp/tivoka-crash-bodies-*.lua
}
trap cleanup EXIT

start
"$tool" --url "http://127.0.0.1:$port" "${target[@]}" --bodies 200000 --mode mixed --item "${ITEM:-item0}" --out /tmp/tivoka-crash-bodies
TIVOKA_LOAD=/tmp/tivoka-crash-bodies wrk -t4 -c64 -d6s -s "$here/clicks.lua" "http://127.0.0.1:$port" >/dev/null 2>&1 &
load=$!
sleep 3
kill -9 "$pid"
wait "$pid" 2>/dev/null
echo "killed with $("$tool" --count 1 "${target[@]}" | cut -d' ' -f1) operations kept"
wait "$load"
start
TIVOKA_LOAD=/tmp/tivoka-crash-bodies wrk -t4 -c64 -d6s -s "$here/clicks.lua" "http://127.0.0.1:$port" | grep "requests in"
"$tool" --check 1 "${target[@]}"
echo "service faults logged: $(grep -c 'failed' "$data.log")"
dotnet "$server.dll" admin "${target[@]}" check-ledger
