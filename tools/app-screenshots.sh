#!/usr/bin/env bash
# Screens of the app core as a player sees them, under a virtual X server with Mesa's software GL:
#
#   loading.png       the loading panel while the program's own server starts
#   marquee.png       the level menu with the server's welcome scrolling through the band
#   settings-zh.png   the settings panel (key S) over the level menu
#   quit-zh.png       the question Escape asks on the level menu
#   dialog-zh.png     the message dialog after the server went away, in Chinese (the default)
#   dialog-en.png     the same dialog after the language key L, in English
#
#   tools/app-screenshots.sh [OUT_DIR]      (default: artifacts/screenshots)
#
# Needs Xvfb, xdotool and ffmpeg: apt-get install xvfb xauth libgl1-mesa-dri xdotool ffmpeg
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(realpath -m "${1:-artifacts/screenshots}")"
mkdir -p "$out"
for tool in Xvfb xdotool ffmpeg; do
    command -v "$tool" >/dev/null || { echo "app-screenshots.sh: $tool is missing" >&2; exit 1; }
done

dotnet build src/Tovrik.Desktop -v q -nologo >/dev/null
dotnet build src/Tovrik.Server -v q -nologo >/dev/null
game="src/Tovrik.Desktop/bin/Debug/net10.0/Tovrik.dll"
server="src/Tovrik.Server/bin/Debug/net10.0/Tovrik.Server.dll"

work="$(mktemp -d)"
pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# Xvfb picks a free display and says which; -noreset keeps it up between clients.
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null)
read -r number <&3
export DISPLAY=":$number" LIBGL_ALWAYS_SOFTWARE=1

grab() { ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size 1280x720 -i "$DISPLAY" -frames:v 1 "$out/$1"; echo "$out/$1"; }

# Polls until a file exists or a process is gone; every wait has a limit.
wait_for() {
    local what="$1" limit="$2"
    for _ in $(seq "$limit"); do
        eval "$what" && return 0
        sleep 0.1
    done
    echo "app-screenshots.sh: gave up waiting for: $what" >&2
    return 1
}

# 1. The loading panel, three frames in: the program's own server is still starting.
dotnet "$game" --data-folder "$work/first" --screenshot "$out/loading.png" --frames 3 >/dev/null
echo "$out/loading.png"

# 2. A server of its own, so that it can be stopped under the game.
port=$((20000 + RANDOM % 20000))
dotnet "$server" --port "$port" --data "$work/server" --quiet >"$work/server.log" 2>&1 &
pids+=($!)
wait_for "grep -q 'Tovrik server:' '$work/server.log'" 300

dotnet "$game" --data-folder "$work/play" --trace-log --gateway-site "http://127.0.0.1:$port/\$web/" >"$work/game.log" 2>&1 &
game_pid=$!
pids+=($game_pid)
# The level menu is up once the game has answered the lobby; the welcome then scrolls in.
wait_for "cat '$work/play/AppLog/'*.txt 2>/dev/null | grep -q 'Recv_SVCL_GameMenu'" 600
sleep 6
grab marquee.png

window="$(xdotool search --sync --onlyvisible --name Tovrik | head -1)"
# A key held a moment, as a finger holds it.
press() { xdotool windowfocus --sync "$window" keydown "$1" sleep 0.15 keyup "$1"; sleep 1; }

# 3. The settings panel, closed again; then the question Escape asks on the menu, answered with Cancel.
press s
grab settings-zh.png
press Escape
press Escape
grab quit-zh.png
press Escape

# 4. The server goes away: the game shows its disconnect dialog (Chinese is the default language).
kill "${pids[0]}"
sleep 4
grab dialog-zh.png

# 5. L switches the language at once, the open dialog included.
press l
grab dialog-en.png
