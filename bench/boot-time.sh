#!/usr/bin/env bash
# Boot time of the game as a player starts it: from the process's start to the game stage's first
# frame, with the program's own server, under a virtual X server with Mesa's software GL. The
# first run is cold (an empty data folder: the server makes its database, every file is
# downloaded); the next ROUNDS runs are warm (the same folder: everything cached, the database
# there). Each run prints where the time went:
#
#   main_ms    the runtime's start up to Main
#   window_ms  Main to the window and the engine (the local server starts meanwhile)
#   server_ms  the window to the local server's update site serving (the loading panel is up;
#              0 when it served before the window opened)
#   config_ms  the server's address to the game stage's entry: Gateway.xml, Multilingual.xml,
#              Update.xml downloaded, read and applied
#   entry_ms   the stage entry: bundles downloaded (cold) and loaded, the scene, the stage's Enter
#
# The program is the published one (compiled ahead of time, as a player gets it); --build measures
# the output of dotnet build instead (what dotnet run starts, its code compiled as it first runs).
#
#   bench/boot-time.sh [--build] [ROUNDS]      (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
how=--publish
if [ "${1:-}" = "--build" ]; then
    how=
    shift
fi
rounds="${1:-5}"

exe="$(tools/build-desktop.sh $how)"
export LIBGL_ALWAYS_SOFTWARE=1
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

run() { xvfb-run -a -s "-noreset -screen 0 1280x720x24" dotnet "$exe" --data-folder "$data" --bench-boot 2>/dev/null | grep '^mode='; }
field() { sed -n "s/.*$1=\([^ ]*\).*/\1/p" <<<"$2"; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "cold: $(run)"
warm=()
for i in $(seq "$rounds"); do
    line="$(run)"
    echo "warm: $line"
    warm+=("$line")
done
printf 'warm medians over %s runs:' "$rounds"
for key in total_ms main_ms window_ms server_ms config_ms entry_ms frames managed_mb; do
    printf ' %s=%s' "$key" "$(for l in "${warm[@]}"; do field "$key" "$l"; done | median)"
done
echo
