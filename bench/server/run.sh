#!/usr/bin/env bash
# Game-data posts per second that one class service holds on this machine, beside a minimal reference endpoint
# (bench/server/reference: the same body, the same durability, the same load tool and concurrency), with SQLite
# and with PostgreSQL; then each answered record is looked up in the database (stored exactly once).
# Needs wrk, curl, python3 and PostgreSQL's server binaries (Debian: wrk, curl, postgresql).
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
dotnet build bench/server/reference -c Release -v quiet -nologo >/dev/null
reference_dll=bench/server/reference/bin/Release/net10.0/Reference.dll

wait_for() { for _ in $(seq 150); do curl -s -o /dev/null "$1" && return 0; sleep 0.2; done; echo "nothing answers at $1"; cat "$work/server.log"; exit 1; }

# Starts the service on a fresh data folder; $1 is the PostgreSQL connection string or empty.
start_server() {
  data="$work/data-$RANDOM"
  port="$(free_port)"
  Dipole__PostgreSql="$1" Dipole__DataFolder="$data" Dipole__GameRequestsPerMinute=1000000000 \
    Logging__LogLevel__Default=Warning \
    dotnet server/bin/Release/net10.0/Dipole.Server.dll --urls "http://127.0.0.1:$port" >"$work/server.log" 2>&1 &
  server_pid=$!
  base="http://127.0.0.1:$port"
  wait_for "$base/login"
  # A class made through the teacher's page, signed in as the first teacher.
  local jar="$work/cookies-$RANDOM" password token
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

# Starts the reference endpoint; $1 is --sqlite FILE or --postgres CONNECTION.
start_reference() {
  port="$(free_port)"
  dotnet "$reference_dll" --urls "http://127.0.0.1:$port" "$1" "$2" >"$work/server.log" 2>&1 &
  server_pid=$!
  base="http://127.0.0.1:$port"
  wait_for "$base/"
  code="REFERENCE"
}

stop_server() { kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""; }

# The body the game sends: the record's JSON as a string holding the game's JSON as a string.
body_for() {
  python3 - "$1" <<'PY'
import json, sys
game = json.dumps({"timePlayed": "95.50", "moleculeName": "Water_S", "numMoleculesDefeated": "12", "score": 650,
                   "recordId": "RECORDID", "ending": "death", "level": 2}, separators=(",", ":"))
data = json.dumps({"playerID": "PLAYERID", "entryTime": "03/07/2021 14:05:09.042", "classCodeID": sys.argv[1] + "&QM", "gameData": game}, separators=(",", ":"))
print(json.dumps({"table": "tesmar_game_data", "data": data}, separators=(",", ":")))
PY
}

# Runs wrk against $base; leaves its RESULT line in $result.
load() {
  export DIPOLE_BENCH_BODY
  DIPOLE_BENCH_BODY="$(body_for "$code")"
  DIPOLE_BENCH_PREFIX=W wrk -t "$threads" -c "$connections" -d 3s -s bench/server/post.lua "$base/gameData/add" >/dev/null # warm-up
  result="$(DIPOLE_BENCH_PREFIX=M wrk -t "$threads" -c "$connections" -d "${seconds}s" -s bench/server/post.lua "$base/gameData/add" | grep '^RESULT')"
}

field() { echo "$result" | sed -n "s/.* $1=\([0-9.]*\).*/\1/p"; }

# Rows stored and distinct players among them: "rows distinct".
# Only the measured run's records (players M…), not the warm-up's.
count_sqlite() { python3 -c 'import sqlite3,sys; c=sqlite3.connect(sys.argv[1]); print(*c.execute("SELECT COUNT(*), COUNT(DISTINCT player_id) FROM "+sys.argv[2]+" WHERE player_id LIKE ?", ("M%",)).fetchone())' "$1" "$2"; }
count_pg() { "${as_pg[@]}" psql -h "$work/pg" -U bench -d "$1" -tA -F ' ' -c "SELECT COUNT(*), COUNT(DISTINCT player_id) FROM $2 WHERE player_id LIKE 'M%';"; }

declare -A rps p50 p99 verdict
# Records one run: $1 its name, $2 "rows distinct" read back after the load.
record() {
  local name="$1" rows distinct ok
  read -r rows distinct <<<"$2"
  ok="$(field ok)"
  rps[$name]="$(field rps)"; p50[$name]="$(field p50)"; p99[$name]="$(field p99)"
  # Each answered record is stored once: no player twice, none answered and missing (at most the requests
  # still in flight when wrk stopped are stored without an answer counted).
  if [ "$rows" = "$distinct" ] && [ "$rows" -ge "$ok" ] && [ "$((rows - ok))" -le "$connections" ]; then verdict[$name]="each of $ok answered stored once ($rows rows)"
  else verdict[$name]="FAULT: $ok answered 200, $rows rows, $distinct distinct"; fi
  echo "$name: $result; rows $rows, distinct $distinct"
}

echo "machine: $(nproc) cores; $(dotnet --version) SDK; $connections connections, $threads wrk threads, ${seconds}s runs"

start_reference --sqlite "$work/reference.db"; load; stop_server
record "SQLite reference" "$(count_sqlite "$work/reference.db" records)"
start_server ""; load; stop_server
record "SQLite Dipole" "$(count_sqlite "$data/dipole.db" game_records)"

mkdir -p "$work/pg"
[ ${#as_pg[@]} -gt 0 ] && chown postgres "$work/pg"
"${as_pg[@]}" "$pg_bin/initdb" -D "$work/pg/data" -U bench --auth=trust -E UTF8 --no-locale >/dev/null
cat >>"$work/pg/data/postgresql.conf" <<CONF
listen_addresses = ''
unix_socket_directories = '$work/pg'
max_connections = 300
CONF
"${as_pg[@]}" "$pg_bin/pg_ctl" -D "$work/pg/data" -l "$work/pg/log" -w start >/dev/null
"${as_pg[@]}" psql -h "$work/pg" -U bench -d postgres -qc "CREATE DATABASE reference;" -c "CREATE DATABASE dipole;"
pg_version="$("$pg_bin/postgres" --version | awk '{print $3}')"
start_reference --postgres "Host=$work/pg;Username=bench;Database=reference;Maximum Pool Size=100;Max Auto Prepare=32"; load; stop_server
record "PostgreSQL reference" "$(count_pg reference records)"
start_server "Host=$work/pg;Username=bench;Database=dipole;Maximum Pool Size=100"; load; stop_server
record "PostgreSQL Dipole" "$(count_pg dipole game_records)"

echo
echo "| database | endpoint | requests/s | p50 | p99 | stored |"
echo "|---|---|---|---|---|---|"
for db in SQLite PostgreSQL; do
  label="$db (WAL, synchronous FULL)"; [ "$db" = PostgreSQL ] && label="PostgreSQL $pg_version"
  for who in reference Dipole; do
    n="$db $who"
    echo "| $label | $who | ${rps[$n]} | ${p50[$n]} ms | ${p99[$n]} ms | ${verdict[$n]} |"
  done
done
echo
python3 - "${rps[SQLite Dipole]}" "${rps[SQLite reference]}" "${p99[SQLite Dipole]}" "${p99[SQLite reference]}" "${rps[PostgreSQL Dipole]}" "${rps[PostgreSQL reference]}" <<'PY'
import sys
sd, sr, pd, pr, gd, gr = map(float, sys.argv[1:])
print(f"SQLite: {sd / sr:.2f} of the reference's requests/s (goal 0.8), p99 {pd / pr:.2f}x its p99 (goal at most 2)")
print(f"PostgreSQL: {gd / gr:.2f} of the reference's requests/s (goal 0.8)")
PY
