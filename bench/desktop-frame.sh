#!/usr/bin/env bash
# Frame time of the showcase scene (update + render through the layer and the raylib backend)
# against raylib drawing the same quads and glyphs directly. Under Mesa's software GL the driver
# takes almost all of a frame (rasterising, the swap), so each run reports three medians: the
# whole frame, the time in calls into the GL driver, and the rest ("own": the layer's update,
# draw list and quad submission, or the bare loop's raylib calls). The two sides alternate run by
# run (A B B A ...), each run in its own virtual X server; a side's figure is the median of its
# runs' medians, with the lowest and highest run beside it.
#
#   bench/desktop-frame.sh [FRAMES] [ROUNDS] [WxH] [--game]     (default 1000 frames, 5 rounds, 1280x720)
#
# With --game the scene is the game's question screen instead of the showcase: the bot plays on
# the game's own server up to the first question with a picture and leaves it unanswered (the
# timer, the hourglass and the pulsing speaker keep moving), and both sides measure that screen.
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1000}"
rounds="${2:-5}"
size="${3:-1280x720}"
scene=()
if [[ "${4:-}" == "--game" ]]; then
    game_data="$(mktemp -d)"
    trap 'rm -rf "$game_data"' EXIT
    scene=(--autoplay --data-folder "$game_data")
fi

exe="$(tools/build-desktop.sh)"
export LIBGL_ALWAYS_SOFTWARE=1

# One run; a launch that fails (xvfb-run -a can race another script for a display) is tried again.
run() {
    local line attempt
    for attempt in 1 2 3; do
        if line="$(xvfb-run -a -s "-noreset -screen 0 ${size}x24" dotnet "$exe" --window-size "$size" --bench-frames "$frames" "${scene[@]}" "$@" 2>/dev/null | grep '^mode=')"; then
            echo "$line"
            return 0
        fi
        echo "run failed (attempt $attempt): $*" >&2
    done
    return 1
}
field() { sed -n "s/.*$1=\([^ ]*\).*/\1/p" <<<"$2"; }
stats() { sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s %s %s\n", m, v[1], v[NR] }'; }

layer=() bare=()
side() {
    local line
    if [ "$1" = layer ]; then line="$(run)"; else line="$(run --bench-bare)"; fi || return 0
    echo "$line"
    if [ "$1" = layer ]; then layer+=("$line"); else bare+=("$line"); fi
}
for ((i = 0; i < rounds; i++)); do
    if ((i % 2 == 0)); then side layer; side bare; else side bare; side layer; fi
done
if ((${#layer[@]} == 0 || ${#bare[@]} == 0)); then
    echo "desktop-frame.sh: no figures for one side (${#layer[@]} layer runs, ${#bare[@]} bare runs)" >&2
    exit 1
fi

summary() { # side name, field, lines...
    local name="$1" key="$2"; shift 2
    local values
    values="$(for l in "$@"; do field "$key" "$l"; done | stats)"
    echo "$values"
}
echo
echo "$size, $frames frames a run, median of run medians [lowest .. highest run]:"
for key in median_ms own_us driver_ms; do
    read -r lm llo lhi <<<"$(summary layer "$key" "${layer[@]}")"
    read -r bm blo bhi <<<"$(summary bare "$key" "${bare[@]}")"
    awk -v k="$key" -v lm="$lm" -v llo="$llo" -v lhi="$lhi" -v bm="$bm" -v blo="$blo" -v bhi="$bhi" -v nl="${#layer[@]}" -v nb="${#bare[@]}" \
        'BEGIN { printf "%-10s layer %9.3f [%.3f .. %.3f] (%d runs)   bare %9.3f [%.3f .. %.3f] (%d runs)   layer/bare %.2f\n", k, lm, llo, lhi, nl, bm, blo, bhi, nb, lm / bm }'
done
