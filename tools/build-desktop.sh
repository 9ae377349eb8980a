#!/usr/bin/env bash
# Builds the desktop program in Release for the scripts that run it, quietly; on a failed build
# it shows the build's own output and fails. Prints the path of Tovrik.dll.
#
#   exe="$(tools/build-desktop.sh)"
set -euo pipefail
cd "$(dirname "$0")/.."

if ! out="$(dotnet build src/Tovrik.Desktop -c Release -nologo -v quiet 2>&1)"; then
    printf '%s\n' "$out" >&2
    echo "build-desktop.sh: the build of src/Tovrik.Desktop failed" >&2
    exit 1
fi
echo "$PWD/src/Tovrik.Desktop/bin/Release/net10.0/Tovrik.dll"
