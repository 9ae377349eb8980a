#!/usr/bin/env bash
# Fifty 200 KiB files from a local Kestrel update site into an empty download folder: our
# CDVDownloader (one batch on a headless engine loop, Files.xml written) against one curl process
# fetching the same fifty URLs over one connection. The benchmark process starts the site on
# 127.0.0.1 (a free port) and alternates the two sides round by round. Prints the medians with the
# lowest and highest round, curl's own transfer times, and ours / curl.
#   bench/download-vs-curl.sh [ROUNDS]        (default 25, after 3 warm-up rounds)
set -euo pipefail

cd "$(dirname "$0")/.."
command -v curl >/dev/null || { echo "curl not found (apt-get install curl)" >&2; exit 1; }
echo "curl: $(curl --version | head -1)"

if ! out="$(dotnet build bench/Tovrik.Bench -c Release -nologo -v quiet 2>&1)"; then
    printf '%s\n' "$out" >&2
    exit 1
fi
dotnet bench/Tovrik.Bench/bin/Release/net10.0/Tovrik.Bench.dll download-vs-curl "${1:-25}"
