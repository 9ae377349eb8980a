#!/usr/bin/env bash
# Builds the desktop program in Release for the scripts that run it, quietly; on a failed build
# it shows the build's own output and fails. Prints the path of Tovrik.dll.
#
#   exe="$(tools/build-desktop.sh)"             # dotnet build (what dotnet run starts)
#   exe="$(tools/build-desktop.sh --publish)"   # dotnet publish (ahead-of-time compiled, what a player gets)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" = "--publish" ]; then
    out="$PWD/artifacts/desktop"
    cmd=(dotnet publish src/Tovrik.Desktop -c Release -o "$out" -nologo -v quiet)
    exe="$out/Tovrik.dll"
else
    cmd=(dotnet build src/Tovrik.Desktop -c Release -nologo -v quiet)
    exe="$PWD/src/Tovrik.Desktop/bin/Release/net10.0/Tovrik.dll"
fi
if ! log="$("${cmd[@]}" 2>&1)"; then
    printf '%s\n' "$log" >&2
    echo "build-desktop.sh: the build of src/Tovrik.Desktop failed" >&2
    exit 1
fi
echo "$exe"
