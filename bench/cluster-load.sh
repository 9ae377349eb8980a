#!/usr/bin/env bash
# Load run of the reference server as a cluster on one machine (a script, not a test): a temporary
# PostgreSQL (initdb in a temporary folder, stopped on exit), then for each node count that many
# server processes on a fresh database with the bots split between them; 1000 bots and 120 s per
# run by default. Prints p50/p99 per command, errors, lost progress and the nodes' CPU per match.
# With --kill-after S the last node of each run of two or more is killed (SIGKILL) S seconds in,
# and its bots log in again through the first node: what the loss cost is printed. --freeze stops
# it (SIGSTOP: a machine gone silent, probes unanswered) instead and kills it 75 s later.
# Usage: bench/cluster-load.sh [--bots N] [--seconds S] [--nodes 1,2] [--kill-after S [--freeze]]
set -euo pipefail
cd "$(dirname "$0")/.."
ulimit -n 65536 2>/dev/null || true

BIN="${TOVRIK_PG_BIN:-}"
if [ -z "$BIN" ]; then
    BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
    if [ -z "$BIN" ] && command -v initdb >/dev/null; then BIN="$(dirname "$(readlink -f "$(command -v initdb)")")"; fi
fi
[ -x "$BIN/initdb" ] || { echo "PostgreSQL not found: apt-get install postgresql (or set TOVRIK_PG_BIN)" >&2; exit 2; }

DIR="$(mktemp -d /tmp/tovrik-loadpg-XXXXXX)"
AS=()
if [ "$(id -u)" = 0 ]; then
    # PostgreSQL refuses to run as root.
    chown nobody:nogroup "$DIR"
    AS=(setpriv --reuid=nobody --regid=nogroup --clear-groups --)
fi
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
"${AS[@]}" "$BIN/initdb" -D "$DIR/data" -U tovrik -A trust -E UTF8 --no-locale >"$DIR/initdb.log"
"${AS[@]}" "$BIN/postgres" -D "$DIR/data" -p "$PORT" -c listen_addresses=127.0.0.1 -c unix_socket_directories="$DIR" \
    -c max_connections=500 -c shared_buffers=256MB >"$DIR/server.log" 2>&1 &
PG=$!
cleanup() { kill -INT "$PG" 2>/dev/null || true; wait "$PG" 2>/dev/null || true; rm -rf "$DIR"; }
trap cleanup EXIT
for _ in $(seq 100); do
    "$BIN/pg_isready" -q -h 127.0.0.1 -p "$PORT" && break
    sleep 0.1
done

dotnet build -c Release bench/Tovrik.LoadBench -v q -nologo >/dev/null
dotnet bench/Tovrik.LoadBench/bin/Release/net10.0/Tovrik.LoadBench.dll \
    --postgres "Host=127.0.0.1;Port=$PORT;Username=tovrik;Database=postgres" "$@"
