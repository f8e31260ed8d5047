#!/usr/bin/env bash
# The click batch counted on the service, on a fresh database: SQLite in a new folder, or PostgreSQL in
# a new database made (and dropped afterwards) on the server at PGHOST:PGPORT as PGUSER. The load tool
# (TIVOKA_LOAD_DLL) hosts the service on PORT, makes the bodies of each case just before it and runs
# wrk; extra arguments go to it (--cases 16x64,64x1000, --rounds 3, --seconds 5, --bodies-per-second N).
# The collector's settings come from the environment (DOTNET_GCgen0size, DOTNET_GCDynamicAdaptationMode,
# DOTNET_gcConcurrent) on top of the load tool's own, which are the service's.
#   clicks.sh sqlite|postgres [ARGS...]
set -euo pipefail
kind=${1:?usage: clicks.sh sqlite|postgres [ARGS...]}
shift
load=${TIVOKA_LOAD_DLL:-/tmp/art/bin/Tivoka.Server.Load/release/Tivoka.Server.Load.dll}
port=${PORT:-5392}
data=$(mktemp -d /tmp/tivoka-clicks-XXXX)
export TIVOKA_LOAD="$data-bodies"
if [[ $kind == postgres ]]; then
  db="tivoka_clicks_$(basename "$data" | tr -cd 'a-zA-Z0-9' | tr 'A-Z' 'a-z')"
  psql -q -c "CREATE DATABASE $db"
  trap 'psql -q -c "DROP DATABASE IF EXISTS $db WITH (FORCE)"; rm -rf "$data" "$data"-bodies-*' EXIT
  dotnet "$load" --clicks 1 --data "$data" --port "$port" \
    --postgres "Host=${PGHOST:-127.0.0.1};Port=${PGPORT:-5432};Username=${PGUSER:-postgres};Database=$db;Maximum Pool Size=200" "$@"
else
  trap 'rm -rf "$data" "$data"-bodies-*' EXIT
  dotnet "$load" --clicks 1 --data "$data" --port "$port" "$@"
fi
