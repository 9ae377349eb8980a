#!/usr/bin/env bash
# Load run of the reference server on loopback (a script, not a test): 1000 bots, the first
# 30 s against a bare Kestrel websocket echo as the anchor, then 120 s of logins, lobby and paired
# matches against the server; the echo and the server each in a process of their own. Prints
# p50/p99 per command, errors, lost progress, and each process's memory, collections and pauses.
# Usage: bench/server-load.sh [--bots N] [--seconds S] [--echo-seconds S] [--in-process]
#        [--target-env NAME=VALUE] [--samples FILE]
set -euo pipefail
cd "$(dirname "$0")/.."
ulimit -n 65536 2>/dev/null || true
exec dotnet run -c Release --project bench/Tovrik.LoadBench -- "$@"
