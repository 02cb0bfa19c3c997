#!/usr/bin/env bash
# Load and fault run of the account server on several instances (see bench/Cluster.Bench/README.md):
# a PostgreSQL of Debian's package in a temporary folder, the servers pinned with taskset, the load
# from this machine's remaining cores. Loopback only; every phase is bounded in time.
#
#   bench/cluster.sh [--seconds 8] [--rounds 3] [--accounts 100000] [--subscribers 10000]
set -euo pipefail
cd "$(dirname "$0")/.."

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)"; exit 1; }
[ "$(nproc)" -ge 15 ] || echo "note: fewer than 15 processors; the pinned sets overlap"

dotnet build -c Release bench/Cluster.Bench -v q -nologo >/dev/null

root=$(mktemp -d)
as_pg=()
if [ "$(id -u)" -eq 0 ]; then chown postgres: "$root"; as_pg=(runuser -u postgres --); fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
stop() {
  "${as_pg[@]}" "$bin/pg_ctl" -D "$root/datos" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$root"
}
trap stop EXIT

"${as_pg[@]}" "$bin/initdb" -D "$root/datos" -U postgres -A trust -E UTF8 --locale=C >/dev/null
# PostgreSQL shares cores 12-14 with the load generator; fsync stays on (the kill run checks durability).
"${as_pg[@]}" "$bin/pg_ctl" -D "$root/datos" -l "$root/postgres.log" -w -o \
  "-p $port -c listen_addresses=127.0.0.1 -k $root -c max_connections=500 -c shared_buffers=256MB" start >/dev/null
"${as_pg[@]}" "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres cuentas

ulimit -n 65536 2>/dev/null || true
taskset -c 12-14 dotnet bench/Cluster.Bench/bin/Release/net10.0/Cluster.Bench.dll \
  --connection "Host=127.0.0.1;Port=$port;Username=postgres;Database=cuentas;Maximum Pool Size=60" "$@"
