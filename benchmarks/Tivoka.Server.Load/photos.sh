#!/usr/bin/env bash
# Memory of 30 photo uploads at once: starts the service built at SERVER_DLL on a fresh SQLite
# folder, lets Tivoka.Server.Load (TIVOKA_LOAD_DLL) log in 30 players and send PNG from all of them
# at once, prints the service's resident memory, and stops the service.
#   photos.sh SERVER_DLL PNG [PORT]
set -euo pipefail
dll=${1:?usage: photos.sh SERVER_DLL PNG [PORT]}
png=${2:?usage: photos.sh SERVER_DLL PNG [PORT]}
port=${3:-5191}
load=${TIVOKA_LOAD_DLL:-/tmp/art/bin/Tivoka.Server.Load/release/Tivoka.Server.Load.dll}
data=$(mktemp -d /tmp/tivoka-photos-XXXX)
Tivoka__Limits__RegisterPerAddress=100000 Tivoka__Limits__AuthPerAddress=100000 Logging__LogLevel__Default=Warning \
  dotnet "$dll" --urls "http://127.0.0.1:$port" --data "$data" >"$data.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; wait $pid 2>/dev/null; rm -rf "$data" "$data.log"' EXIT
for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.1; done
dotnet "$load" --photos 30 --png "$png" --pid "$pid" --url "http://127.0.0.1:$port" --data "$data"
