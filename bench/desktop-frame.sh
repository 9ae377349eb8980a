#!/usr/bin/env bash
# Frame time of the showcase scene (update + render through the layer and the raylib backend)
# against raylib drawing the same quads and glyphs directly. The two runs alternate, ROUNDS times,
# each in its own virtual X server; the figure of a mode is the median of its runs' medians.
# Prints every run, then both figures and their ratio.
#
#   bench/desktop-frame.sh [FRAMES] [ROUNDS]      (default 1000 frames, 3 rounds)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1000}"
rounds="${2:-3}"

dotnet build src/Tovrik.Desktop -c Release -v quiet -nologo >/dev/null
exe="src/Tovrik.Desktop/bin/Release/net10.0/Tovrik.dll"
export LIBGL_ALWAYS_SOFTWARE=1

run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --bench-frames "$frames" "$@" 2>/dev/null | grep '^mode='; }
field() { sed -n "s/.*$1=\([^ ]*\).*/\1/p" <<<"$2"; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

layer=() bare=()
for ((i = 0; i < rounds; i++)); do
    line="$(run)"; echo "$line"; layer+=("$(field median_ms "$line")")
    line="$(run --bench-bare)"; echo "$line"; bare+=("$(field median_ms "$line")")
done

a="$(printf '%s\n' "${layer[@]}" | median)"
b="$(printf '%s\n' "${bare[@]}" | median)"
awk -v a="$a" -v b="$b" 'BEGIN { printf "layer=%.3f ms bare=%.3f ms ratio=%.2f (median of %d runs each)\n", a, b, a / b, '"$rounds"' }'
