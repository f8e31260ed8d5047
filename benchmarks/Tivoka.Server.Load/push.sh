#!/usr/bin/env bash
# Idle push streams: starts the service built at SERVER_DLL on a fresh SQLite folder, lets
# Tivoka.Server.Load (TIVOKA_LOAD_DLL) open N streams, push to all of them and idle, and stops the
# service. The service and the streams' client are two processes, each within the open-files limit.
#   push.sh SERVER_DLL N [PORT]
set -euo pipefail
dll=${1:?usage: push.sh SERVER_DLL N [PORT]}
n=${2:?usage: push.sh SERVER_DLL N [PORT]}
port=${3:-5192}
load=${TIVOKA_LOAD_DLL:-/tmp/art/bin/Tivoka.Server.Load/release/Tivoka.Server.Load.dll}
data=$(mktemp -d /tmp/tivoka-push-XXXX)
Logging__LogLevel__Default=Warning dotnet "$dll" --urls "http://127.0.0.1:$port" --data "$data" >"$data.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; wait $pid 2>/dev/null; rm -rf "$data" "$data.log"' EXIT
for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.1; done
dotnet "$load" --push "$n" --pid "$pid" --url "http://127.0.0.1:$port" --data "$data" ${TIVOKA_PUSH_ARGS:-}
