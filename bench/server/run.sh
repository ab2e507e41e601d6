#!/usr/bin/env bash
# Game-data posts per second that one class service holds on this machine, with SQLite and with
# PostgreSQL. Needs wrk, curl, python3 and PostgreSQL's server binaries (Debian: wrk, curl, postgresql).
# Usage: bash bench/server/run.sh [seconds per run, default 20] [connections, default 64]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-20}"
connections="${2:-64}"
threads=4
work="$(mktemp -d)"
chmod 711 "$work" # the postgres user reaches its folder inside
server_pid=""
pg_bin="$(dirname "$(readlink -f "$(command -v initdb || ls /usr/lib/postgresql/*/bin/initdb | tail -n 1)")")"
as_pg=()
[ "$(id -u)" -eq 0 ] && as_pg=(runuser -u postgres --)
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  [ -d "$work/pg" ] && "${as_pg[@]}" "$pg_bin/pg_ctl" -D "$work/pg/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

dotnet build server -c Release -v quiet -nologo >/dev/null

# Starts the service on a fresh data folder; $1 is the PostgreSQL connection string or empty.
start_server() {
  local data="$work/data-$RANDOM"
  port="$(free_port)"
  Dipole__PostgreSql="$1" Dipole__DataFolder="$data" Dipole__GameRequestsPerMinute=1000000000 \
    Logging__LogLevel__Default=Warning \
    dotnet server/bin/Release/net10.0/Dipole.Server.dll --Urls="http://127.0.0.1:$port" >"$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 100); do curl -sf -o /dev/null "http://127.0.0.1:$port/login" && break; sleep 0.2; done
  base="http://127.0.0.1:$port"
  # A class made through the teacher's page, signed in as the first teacher.
  local jar="$work/cookies" password token
  password="$(sed -n 's/^password: //p' "$data/first-sign-in.txt")"
  token="$(curl -s -c "$jar" -b "$jar" "$base/login" | sed -n 's/.*name="__RequestVerificationToken" value="\([^"]*\)".*/\1/p')"
  curl -s -o /dev/null -c "$jar" -b "$jar" --data-urlencode "__RequestVerificationToken=$token" \
    --data-urlencode "name=teacher" --data-urlencode "password=$password" --data-urlencode "returnUrl=/" "$base/login"
  token="$(curl -s -c "$jar" -b "$jar" "$base/" | sed -n 's/.*name="__RequestVerificationToken" value="\([^"]*\)".*/\1/p' | head -n 1)"
  local location
  location="$(curl -s -o /dev/null -w '%{redirect_url}' -c "$jar" -b "$jar" --data-urlencode "__RequestVerificationToken=$token" \
    --data-urlencode "name=Bench" --data-urlencode "capacity=500" "$base/classes")"
  code="$(curl -s -b "$jar" "$location" | sed -n 's/.*id="class-code">\([A-Z0-9]*\)<.*/\1/p')"
  [ -n "$code" ] || { echo "no class was made"; cat "$work/server.log"; exit 1; }
}

stop_server() { kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""; }

# The body the game sends: the record's JSON as a string holding the game's JSON as a string.
body_for() {
  python3 - "$1" <<'PY'
import json, sys
game = json.dumps({"timePlayed": "95.50", "moleculeName": "Water_S", "numMoleculesDefeated": "12", "score": 650}, separators=(",", ":"))
data = json.dumps({"playerID": "S17", "entryTime": "03/07/2021 14:05:09.042", "classCodeID": sys.argv[1] + "&QM", "gameData": game}, separators=(",", ":"))
print(json.dumps({"table": "tesmar_game_data", "data": data}, separators=(",", ":")))
PY
}

run() {
  local name="$1"
  export DIPOLE_BENCH_BODY
  DIPOLE_BENCH_BODY="$(body_for "$code")"
  # A short warm-up, then the measured run.
  wrk -t "$threads" -c "$connections" -d 3s -s bench/server/post.lua "$base/gameData/add" >/dev/null
  echo "== $name: $connections connections, $threads threads, ${seconds}s =="
  wrk -t "$threads" -c "$connections" -d "${seconds}s" -s bench/server/post.lua "$base/gameData/add" | grep -E "Requests/sec|Latency|answers|requests in"
}

echo "machine: $(nproc) cores; $(dotnet --version) SDK"
start_server ""
run "SQLite (WAL, synchronous=FULL)"
stop_server

mkdir -p "$work/pg"
[ ${#as_pg[@]} -gt 0 ] && chown postgres "$work/pg"
"${as_pg[@]}" "$pg_bin/initdb" -D "$work/pg/data" -U bench --auth=trust -E UTF8 --no-locale >/dev/null
cat >>"$work/pg/data/postgresql.conf" <<CONF
listen_addresses = ''
unix_socket_directories = '$work/pg'
max_connections = 200
CONF
"${as_pg[@]}" "$pg_bin/pg_ctl" -D "$work/pg/data" -l "$work/pg/log" -w start >/dev/null
start_server "Host=$work/pg;Username=bench;Database=postgres;Maximum Pool Size=100"
run "PostgreSQL $("$pg_bin/postgres" --version | awk '{print $3}') (unix socket, default durability)"
stop_server
