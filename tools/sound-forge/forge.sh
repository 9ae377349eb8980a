#!/usr/bin/env bash
# Renders every sound effect and music loop of the game and encodes them to OGG Vorbis under
# assets/sounds/, then decodes them again with the game's decoder and prints their figures.
# Needs the .NET SDK and oggenc (Debian: vorbis-tools). The output is the same on every run.
set -euo pipefail
cd "$(dirname "$0")/../.."

command -v oggenc >/dev/null || { echo "forge.sh: oggenc not found (apt-get install vorbis-tools)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build tools/sound-forge -c Release -warnaserror -v quiet -nologo >/dev/null
forge="dotnet tools/sound-forge/bin/Release/net10.0/sound-forge.dll"
$forge render "$work"

encode() { # folder quality
    mkdir -p "assets/sounds/$1"
    for wav in "$work/$1"/*.wav; do
        name=$(basename "$wav" .wav)
        # A fixed stream serial keeps the files byte-for-byte reproducible.
        oggenc -Q --serial 1 -q "$2" -a "Tovrik project" -t "$name" -c "LICENSE=CC0-1.0" \
            -o "assets/sounds/$1/$name.ogg" "$wav"
    done
}
encode effects 3
encode music 3

$forge report assets/sounds
