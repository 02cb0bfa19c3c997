#!/usr/bin/env bash
# Load and fault run of the account server on several instances (see bench/Cluster.Bench/README.md):
# a PostgreSQL of Debian's package in a temporary folder, the servers pinned with taskset, the load
# from this machine's remaining cores. Loopback only; every phase is bounded in time.
#
#   bench/cluster.sh [--seconds 8] [--rounds 3] [--accounts 100000] [--subscribers 10000]
#
# The processors this shell may use are split into four groups: one for each of the three servers
# and the last (a quarter, at least one, plus what the split leaves over) for the load generator.
# On 15 processors: 0-3, 4-7, 8-11 and 12-14. On fewer than 4 every group shares all of them.
# BENCH_SHORT=1: one short round of each measurement on a few accounts and subscribers, to see the
# run through; its figures mean nothing.
set -euo pipefail
cd "$(dirname "$0")/.."

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)"; exit 1; }

# The processors allowed to this shell (what nproc counts), as a list of numbers.
cpus=()
IFS=, read -ra spans <<< "$(awk '/^Cpus_allowed_list:/ { print $2 }' /proc/self/status)"
for span in "${spans[@]}"; do
  for ((c = ${span%-*}; c <= ${span#*-}; c++)); do cpus+=("$c"); done
done
# taskset's list of cpus[$1] to cpus[$1+$2-1], in ranges.
cpu_list() {
  local list="" from="${cpus[$1]}" to="${cpus[$1]}" c
  for c in "${cpus[@]:$1+1:$2-1}" end; do
    if [ "$c" != end ] && [ "$c" -eq $((to + 1)) ]; then to=$c; continue; fi
    list+="${list:+,}$from$([ "$to" -eq "$from" ] || echo "-$to")"
    from=$c to=$c
  done
  echo "$list"
}
count=${#cpus[@]}
if [ "$count" -lt 4 ]; then
  all=$(cpu_list 0 "$count")
  servers="$all/$all/$all" load=$all
else
  each=$(( (count - count / 4) / 3 ))
  servers="$(cpu_list 0 "$each")/$(cpu_list "$each" "$each")/$(cpu_list $((2 * each)) "$each")"
  load=$(cpu_list $((3 * each)) $((count - 3 * each)))
fi
echo "Processors: servers on ${servers//\//, }; load generator on $load"

built=$(dotnet build -c Release bench/Cluster.Bench -v q -nologo 2>&1) || { echo "$built"; exit 1; }

root=$(mktemp -d)
as_pg=()
if [ "$(id -u)" -eq 0 ]; then chown postgres: "$root"; as_pg=(runuser -u postgres --); fi
stop() {
  "${as_pg[@]}" "$bin/pg_ctl" -D "$root/datos" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$root"
}
trap stop EXIT

"${as_pg[@]}" "$bin/initdb" -D "$root/datos" -U postgres -A trust -E UTF8 --locale=C >/dev/null
# PostgreSQL runs on the load generator's cores, as if on a machine of its own: left to roam, its
# backends (some 3 ms of CPU a login) take turns with the servers' hashes on their cores, which the
# hash ceiling never has to share. fsync stays on (the kill run checks durability). A free port
# found here can be taken by another program before PostgreSQL binds it: then the next one.
for attempt in 1 2 3; do
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  "${as_pg[@]}" taskset -c "$load" "$bin/pg_ctl" -D "$root/datos" -l "$root/postgres.log" -w -o \
    "-p $port -c listen_addresses=127.0.0.1 -k $root -c max_connections=500 -c shared_buffers=256MB" start >/dev/null && break
  [ "$attempt" -lt 3 ] || { cat "$root/postgres.log"; exit 1; }
done
"${as_pg[@]}" "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres cuentas

ulimit -n 65536 2>/dev/null || true
taskset -c "$load" dotnet bench/Cluster.Bench/bin/Release/net10.0/Cluster.Bench.dll \
  --connection "Host=127.0.0.1;Port=$port;Username=postgres;Database=cuentas;Maximum Pool Size=60" \
  --servers "$servers" "$@"
