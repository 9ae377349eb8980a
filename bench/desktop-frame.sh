#!/usr/bin/env bash
# Frame time of the showcase scene (update + render through the layer and the raylib backend)
# against raylib drawing the same quads and glyphs directly, in one virtual X server, one after
# the other. Prints both medians, the ratio, and managed memory before/after the measured frames.
#
#   bench/desktop-frame.sh [FRAMES]      (default 1000)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1000}"

dotnet build src/Tovrik.Desktop -c Release -v quiet -nologo >/dev/null
exe="src/Tovrik.Desktop/bin/Release/net10.0/Tovrik.dll"
export LIBGL_ALWAYS_SOFTWARE=1

run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --bench-frames "$frames" "$@" | grep '^mode='; }

ours="$(run)"
bare="$(run --bench-bare)"
echo "$ours"
echo "$bare"

field() { sed -n "s/.*$1=\([^ ]*\).*/\1/p" <<<"$2"; }
awk -v a="$(field median_ms "$ours")" -v b="$(field median_ms "$bare")" \
    'BEGIN { printf "ratio=%.2f (layer %.3f ms / bare raylib %.3f ms per frame)\n", a / b, a, b }'
