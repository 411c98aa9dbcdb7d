#!/usr/bin/env bash
# Two Gridlark nodes behind HAProxy, with their own PostgreSQL and Redis, all on loopback.
#
#   ops/two-nodes.sh start [RUN_DIR]   starts everything, prints the addresses and writes them to RUN_DIR/env
#   ops/two-nodes.sh stop RUN_DIR      stops everything started in RUN_DIR
#
# RUN_DIR holds the databases, logs and pid files (default: a new folder under /tmp). Ports are free ones unless set:
# GRIDLARK_LB_PORT, GRIDLARK_NODE1_PORT, GRIDLARK_NODE2_PORT, GRIDLARK_PG_PORT, GRIDLARK_REDIS_PORT.
# The server comes from GRIDLARK_SERVER_DIR (a folder with Gridlark.Server.dll) or is published from this checkout.
# Needs: dotnet, haproxy, redis-server, PostgreSQL's server binaries (Debian: /usr/lib/postgresql/<version>/bin).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"

free_port() {
  local p
  for _ in $(seq 100); do
    # Below the range the kernel hands out as local ports of outgoing connections, which a listener cannot take.
    p=$(( 20000 + RANDOM % 12000 ))
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
  echo "no free port found" >&2; exit 1
}

wait_http() { # url seconds
  for _ in $(seq $(( $2 * 10 ))); do
    curl -fsS -o /dev/null "$1" 2>/dev/null && return 0
    sleep 0.1
  done
  echo "no answer from $1" >&2; return 1
}

# Whether the process in a pid file is still one this run started: a process that already ended (a node killed on
# purpose) leaves its number free, and on a busy machine another program soon has it.
ours() {
  local pid
  pid="$(cat "$2" 2>/dev/null)" || return 1
  [ -n "$pid" ] && { tr '\0' '\n' <"/proc/$pid/cmdline"; tr '\0' '\n' <"/proc/$pid/environ"; readlink "/proc/$pid/cwd"; } 2>/dev/null |
    grep -F -- "$1" >/dev/null  # reads it all: with pipefail an early exit would fail the pipe
}

stop_all() {
  local run="$1"
  for name in haproxy node1 node2; do
    ours "$run" "$run/$name.pid" && kill "$(cat "$run/$name.pid")" 2>/dev/null || true
  done
  for name in node1 node2; do
    [ -f "$run/$name.pid" ] || continue
    for _ in $(seq 100); do ours "$run" "$run/$name.pid" || break; sleep 0.1; done
    rm -f "$run/$name.pid"
  done
  rm -f "$run/haproxy.pid"
  if [ -f "$run/redis.pid" ]; then ours "$run" "$run/redis.pid" && kill "$(cat "$run/redis.pid")" 2>/dev/null || true; rm -f "$run/redis.pid"; fi
  if [ -f "$run/pg/postmaster.pid" ]; then
    local pgbin; pgbin="$(cat "$run/pgbin")"
    $(cat "$run/as_pg") "$pgbin/pg_ctl" -D "$run/pg" -m fast -w stop >/dev/null 2>&1 || true
  fi
}

cmd="${1:-}"
case "$cmd" in
  stop)
    [ -n "${2:-}" ] || { echo "usage: $0 stop RUN_DIR" >&2; exit 2; }
    stop_all "$2"; echo "stopped"; exit 0 ;;
  start) ;;
  *) echo "usage: $0 start [RUN_DIR] | $0 stop RUN_DIR" >&2; exit 2 ;;
esac

run="${2:-$(mktemp -d /tmp/gridlark-two-nodes.XXXXXX)}"
mkdir -p "$run"
run="$(cd "$run" && pwd)"
trap 'echo "start failed; logs in $run" >&2; stop_all "$run"' ERR

pgbin="$(dirname "$(ls /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -1)")"
[ -x "$pgbin/initdb" ] || { echo "PostgreSQL server binaries not found (apt-get install postgresql)" >&2; exit 1; }
for tool in haproxy redis-server dotnet curl; do
  command -v "$tool" >/dev/null || { echo "$tool not found" >&2; exit 1; }
done
echo "$pgbin" >"$run/pgbin"

lb_port="${GRIDLARK_LB_PORT:-$(free_port)}"
node1_port="${GRIDLARK_NODE1_PORT:-$(free_port)}"
node2_port="${GRIDLARK_NODE2_PORT:-$(free_port)}"
pg_port="${GRIDLARK_PG_PORT:-$(free_port)}"
redis_port="${GRIDLARK_REDIS_PORT:-$(free_port)}"

# PostgreSQL: its own cluster in RUN_DIR, a random password (no prompt), reachable on loopback only.
as_pg=""
if [ "$(id -u)" = 0 ]; then as_pg="runuser -u postgres --"; chown postgres "$run"; fi
echo "$as_pg" >"$run/as_pg"
if [ ! -d "$run/pg" ]; then
  head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$run/pg.pass"
  chmod 600 "$run/pg.pass"
  [ -n "$as_pg" ] && chown postgres "$run/pg.pass"
  $as_pg "$pgbin/initdb" -D "$run/pg" -U gridlark --auth=scram-sha-256 --pwfile="$run/pg.pass" >"$run/initdb.log" 2>&1
fi
pg_pass="$(cat "$run/pg.pass")"
$as_pg "$pgbin/pg_ctl" -D "$run/pg" -l "$run/pg.log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $run -c max_connections=100" start >/dev/null
PGPASSWORD="$pg_pass" "$pgbin/psql" -h 127.0.0.1 -p "$pg_port" -U gridlark -d postgres -tAc \
  "SELECT 1 FROM pg_database WHERE datname = 'gridlark'" | grep -q 1 ||
  PGPASSWORD="$pg_pass" "$pgbin/createdb" -h 127.0.0.1 -p "$pg_port" -U gridlark gridlark

# Redis: the backplane keeps nothing, so no persistence.
redis-server --bind 127.0.0.1 --port "$redis_port" --save '' --appendonly no --daemonize yes \
  --dir "$run" --pidfile "$run/redis.pid" --logfile "$run/redis.log"

# The server build.
server_dir="${GRIDLARK_SERVER_DIR:-}"
if [ -z "$server_dir" ]; then
  server_dir="$run/server"
  dotnet publish "$repo/src/Gridlark.Server" -c Release -o "$server_dir" >"$run/publish.log" 2>&1
fi
[ -f "$server_dir/Gridlark.Server.dll" ] || { echo "no Gridlark.Server.dll in $server_dir" >&2; exit 1; }

# Two nodes: each its own port and data folder, both on the same database and Redis. Two pools of 40 connections
# stay under PostgreSQL's 100.
connection="Host=127.0.0.1;Port=$pg_port;Database=gridlark;Username=gridlark;Password=$pg_pass"
for n in 1 2; do
  port_var="node${n}_port"
  mkdir -p "$run/node$n"
  GRIDLARK_DatabaseProvider=Postgres GRIDLARK_ConnectionString="$connection" GRIDLARK_DatabasePoolSize=40 \
  GRIDLARK_RedisConnection="127.0.0.1:$redis_port" GRIDLARK_DataFolder="$run/node$n" \
  GRIDLARK_Urls="http://127.0.0.1:${!port_var}" \
    nohup dotnet "$server_dir/Gridlark.Server.dll" >"$run/node$n.log" 2>&1 &
  echo $! >"$run/node$n.pid"
done
wait_http "http://127.0.0.1:$node1_port/api/health" 60
wait_http "http://127.0.0.1:$node2_port/api/health" 60

GRIDLARK_LB_BIND="127.0.0.1:$lb_port" GRIDLARK_NODE1="127.0.0.1:$node1_port" GRIDLARK_NODE2="127.0.0.1:$node2_port" \
  haproxy -f "$here/haproxy.cfg" -D -p "$run/haproxy.pid"
wait_http "http://127.0.0.1:$lb_port/api/health" 20

cat >"$run/env" <<ENV
GRIDLARK_LB=http://127.0.0.1:$lb_port/
GRIDLARK_NODE1=http://127.0.0.1:$node1_port/
GRIDLARK_NODE2=http://127.0.0.1:$node2_port/
GRIDLARK_PG_PORT=$pg_port
GRIDLARK_REDIS_PORT=$redis_port
ENV
trap - ERR
echo "Gridlark behind the load balancer at http://127.0.0.1:$lb_port/ (nodes on $node1_port and $node2_port)"
echo "run folder: $run   stop with: $0 stop $run"
