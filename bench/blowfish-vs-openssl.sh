#!/usr/bin/env bash
# Our Blowfish-CBC (16 rounds, 8 KiB buffers, enciphering) against OpenSSL's bf-cbc, both pinned
# to one core in the same run. Prints both medians in MB/s (10^6 bytes/s) and ours / OpenSSL.
#   CPU=3 RUNS=5 bench/blowfish-vs-openssl.sh
set -euo pipefail

cd "$(dirname "$0")/.."
CPU=${CPU:-2}
RUNS=${RUNS:-5}
BENCH_PROJECT=${BENCH_PROJECT:-bench/Tovrik.Bench}
ARTIFACTS=$(mktemp -d)
trap 'rm -rf "$ARTIFACTS"' EXIT

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

command -v openssl >/dev/null || { echo "openssl not found (apt-get install openssl)" >&2; exit 1; }
if ! printf '12345678' | openssl enc -bf-cbc -provider legacy -provider default -nopad \
        -K 00112233445566778899aabbccddeeff -iv 0011223344556677 >/dev/null 2>&1; then
    echo "OpenSSL's legacy provider (Blowfish) is not available: $(openssl version)" >&2
    exit 1
fi

# "BF-CBC  144080.90k": thousands of bytes per second; one figure in MB/s per run.
openssl_runs() {
    for _ in $(seq "$1"); do
        taskset -c "$CPU" openssl speed -provider legacy -provider default -evp bf-cbc -bytes 8192 2>/dev/null |
            awk '/^BF-CBC/ { sub(/k$/, "", $2); print $2 / 1000 }'
    done >> "$ARTIFACTS/openssl"
}

# Half of the OpenSSL runs before ours and half after, so a change of load hits both sides.
echo "OpenSSL: $(openssl version), $RUNS runs on CPU $CPU" >&2
openssl_runs $(( (RUNS + 1) / 2 ))
echo "Tovrik: BenchmarkDotNet on CPU $CPU" >&2
# BenchmarkDotNet looks for the project below the working directory.
(cd "$BENCH_PROJECT" && taskset -c "$CPU" dotnet run -c Release -- \
    --filter '*BlowfishVsOpenSslBench*' --exporters json --artifacts "$ARTIFACTS/bdn") >&2
# Median time of one 8192-byte call, in ns.
MEDIAN_NS=$(cat "$ARTIFACTS"/bdn/results/*BlowfishVsOpenSslBench*.json 2>/dev/null |
    grep -o '"Median":[0-9.eE+-]*' | head -1 | cut -d: -f2)
[ -n "$MEDIAN_NS" ] || { echo "the benchmark gave no result" >&2; exit 1; }
openssl_runs $(( RUNS / 2 ))

OPENSSL=$(median < "$ARTIFACTS/openssl")
awk -v ns="$MEDIAN_NS" -v ossl="$OPENSSL" 'BEGIN {
    ours = 8192 * 1000 / ns
    printf "openssl bf-cbc 8192 B (median): %8.1f MB/s\n", ossl
    printf "Tovrik  CBC-16 8192 B (median): %8.1f MB/s\n", ours
    printf "ours / OpenSSL:                 %8.2f\n", ours / ossl
}'
