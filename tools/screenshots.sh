#!/usr/bin/env bash
# Renders what a player sees to PNG files under a virtual X server with Mesa's software OpenGL,
# so that anyone (or CI) can look at the screens without a display.
#
#   tools/screenshots.sh [OUT_DIR] [FRAMES]     (default: artifacts/screenshots, 30 frames)
#
# Needs xvfb-run and Mesa: apt-get install xvfb xauth libgl1-mesa-dri
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-artifacts/screenshots}"
frames="${2:-30}"
mkdir -p "$out"

if ! command -v xvfb-run >/dev/null; then
    echo "screenshots.sh: xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)" >&2
    exit 1
fi

exe="$(tools/build-desktop.sh)"

# Software GL keeps the pictures identical from one machine to the next. -noreset: without it the
# server resets whenever its last client leaves, and a client that connects just then is refused.
export LIBGL_ALWAYS_SOFTWARE=1
for size in 1280x720 1920x1080 1024x768; do
    file="$out/showcase-$size.png"
    xvfb-run -a -s "-noreset -screen 0 ${size}x24" \
        dotnet "$exe" --showcase --window-size "$size" --screenshot "$file" --frames "$frames"
done

# The game's screens, as the bot plays a match against the computer on the game's own server: the
# hard-level menu, the level map, the start dialog, the versus screen, a question with a picture,
# a question after both answered, the win panel, the records and the result. The first run shows
# the default language and switches the language when it has every screen; the second run (same
# data folder, so the same guest and the kept choice) shows the other one.
game="$out/game"
rm -rf "$game" "$out/game-data"
mkdir -p "$game"
for run in 1 2; do
    xvfb-run -a -s "-noreset -screen 0 1280x720x24" \
        dotnet "$exe" --data-folder "$out/game-data" --autoplay=1 --autoplay-shots "$game" >/dev/null
done
# Other shapes of screen: the menu and a question, wider and narrower than 1280 x 720.
for size in 1920x1080 1024x768; do
    mkdir -p "$game/$size"
    xvfb-run -a -s "-noreset -screen 0 ${size}x24" \
        dotnet "$exe" --data-folder "$out/game-data-$size" --window-size "$size" --autoplay=1 --autoplay-shots "$game/$size" >/dev/null
done
ls "$game"
