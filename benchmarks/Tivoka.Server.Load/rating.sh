#!/usr/bin/env bash
# get_top with 100 000 accounts (ACCOUNTS) on a fresh database: SQLite in a new folder, or PostgreSQL in a new
# database made (and dropped afterwards) on the server at PGHOST:PGPORT as PGUSER. The load tool
# (TIVOKA_LOAD_DLL) seeds the accounts, hosts the service on PORT and runs wrk; extra arguments go
# to it (--connections 16, --rounds 5, --refresh 1, ...).
#   rating.sh sqlite|postgres [ARGS...]
set -euo pipefail
kind=${1:?usage: rating.sh sqlite|postgres [ARGS...]}
shift
load=${TIVOKA_LOAD_DLL:-/tmp/art/bin/Tivoka.Server.Load/release/Tivoka.Server.Load.dll}
port=${PORT:-5391}
data=$(mktemp -d /tmp/tivoka-rating-XXXX)
export TIVOKA_RATING="$data.lua"
if [[ $kind == postgres ]]; then
  db="tivoka_rating_$(basename "$data" | tr -cd 'a-zA-Z0-9' | tr 'A-Z' 'a-z')"
  psql -q -c "CREATE DATABASE $db"
  trap 'psql -q -c "DROP DATABASE IF EXISTS $db WITH (FORCE)"; rm -rf "$data" "$data.lua"' EXIT
  dotnet "$load" --rating ${ACCOUNTS:-100000} --data "$data" --port "$port" \
    --postgres "Host=${PGHOST:-127.0.0.1};Port=${PGPORT:-5432};Username=${PGUSER:-postgres};Database=$db;Maximum Pool Size=200" "$@"
else
  trap 'rm -rf "$data" "$data.lua"' EXIT
  dotnet "$load" --rating ${ACCOUNTS:-100000} --data "$data" --port "$port" "$@"
fi
