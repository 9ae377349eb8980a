#!/usr/bin/env bash
# Fifty 200 KiB files from a local Kestrel update site into an empty download folder: our
# CDVDownloader (one batch on a headless engine loop, Files.xml written) against one curl run
# fetching the same fifty URLs. The benchmark process starts the site on 127.0.0.1 (a free port),
# then times both against it in the same run. Prints both medians and ours / curl.
#   bench/download-vs-curl.sh
set -euo pipefail

cd "$(dirname "$0")/.."
BENCH_PROJECT=${BENCH_PROJECT:-bench/Tovrik.Bench}
ARTIFACTS=$(mktemp -d)
trap 'rm -rf "$ARTIFACTS"' EXIT

command -v curl >/dev/null || { echo "curl not found (apt-get install curl)" >&2; exit 1; }
echo "curl: $(curl --version | head -1)" >&2

# BenchmarkDotNet looks for the project below the working directory.
(cd "$BENCH_PROJECT" && dotnet run -c Release -- \
    --filter '*DownloadBench*' --exporters json --artifacts "$ARTIFACTS/bdn") >&2

JSON=$(cat "$ARTIFACTS"/bdn/results/*DownloadBench*.json 2>/dev/null) || { echo "the benchmark gave no result" >&2; exit 1; }
# Medians in ns, per benchmark method.
median_of() {
    printf '%s' "$JSON" | tr '{' '\n' | grep -A40 "\"Method\":\"$1\"" | grep -o '"Median":[0-9.eE+-]*' | head -1 | cut -d: -f2
}
CURL_NS=$(median_of Curl)
OURS_NS=$(median_of Downloader)
[ -n "$CURL_NS" ] && [ -n "$OURS_NS" ] || { echo "medians not found in the results" >&2; exit 1; }

awk -v c="$CURL_NS" -v o="$OURS_NS" 'BEGIN {
    printf "curl, 50 x 200 KiB (median):         %8.1f ms\n", c / 1e6
    printf "CDVDownloader, 50 x 200 KiB (median): %8.1f ms\n", o / 1e6
    printf "ours / curl:                          %8.2f\n", o / c
}'
