#!/usr/bin/env bash
# Makes the spoken words: one OGG Vorbis file per word of assets/words/words.tsv, under
# assets/sounds/words/<id>.ogg. Speech synthesis is not on a player's machine, so the files are
# made here once and committed; the content builder only re-packs them.
#
# Voice: Festival with the CMU US SLT HTS voice (Debian: festival festvox-us-slt-hts), slowed a
# little for children; silence trimmed, 22.05 kHz mono, loudness-normalised to -18 LUFS (EBU R128, a
# linear gain that never lifts a peak above -1.5 dBFS), Vorbis quality 3.
#
# Needs: apt-get install festival festvox-us-slt-hts sox ffmpeg vorbis-tools
# Usage: tools/content/speak-words.sh [--all] [word-id ...]
#   without ids: every word whose OGG is missing; --all: every word again.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
words="$root/assets/words/words.tsv"
out="$root/assets/sounds/words"
spoken="$root/assets/sounds/spoken.tsv"   # optional: id<TAB>text to say instead of the English
mkdir -p "$out"

for tool in text2wave sox ffmpeg oggenc; do
    command -v "$tool" >/dev/null || { echo "missing $tool (see the header of $0)" >&2; exit 1; }
done

all=0
declare -A only=()
for a in "$@"; do
    if [[ "$a" == "--all" ]]; then all=1; else only["$a"]=1; fi
done

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

say_text() {
    local id="$1" english="$2"
    if [[ -f "$spoken" ]]; then
        local t
        t="$(awk -F'\t' -v id="$id" '$1 == id { print $2; exit }' "$spoken")"
        [[ -n "$t" ]] && { echo "$t"; return; }
    fi
    echo "$english"
}

made=0
while IFS=$'\t' read -r id english _rest; do
    [[ -z "$id" || "$id" == \#* ]] && continue
    if (( ${#only[@]} > 0 )); then [[ -n "${only[$id]:-}" ]] || continue
    elif (( all == 0 )) && [[ -f "$out/$id.ogg" ]]; then continue; fi

    text="$(say_text "$id" "$english")"
    echo "$text" > "$tmp/in.txt"
    text2wave -eval '(voice_cmu_us_slt_arctic_hts)' -eval "(Parameter.set 'Duration_Stretch 1.12)" \
        -o "$tmp/raw.wav" "$tmp/in.txt" 2>/dev/null
    # Trim the silence at both ends, leave a short lead-in and tail, mono 22.05 kHz.
    sox "$tmp/raw.wav" -r 22050 -c 1 "$tmp/trim.wav" highpass 60 \
        silence 1 0.01 -48d reverse silence 1 0.01 -48d reverse pad 0.08 0.18
    # Loudness (EBU R128) measured with a second of silence appended, which the gate leaves out
    # but which lets a word shorter than one 400 ms block be measured at all.
    sox "$tmp/trim.wav" "$tmp/meas.wav" pad 0 1
    lufs="$(ffmpeg -nostdin -hide_banner -nostats -i "$tmp/meas.wav" -af ebur128 -f null - 2>&1 \
        | awk '/Integrated loudness:/ { f = 1 } f && $1 == "I:" { print $2; exit }')"
    peak="$(sox "$tmp/trim.wav" -n stats 2>&1 | awk '/^Pk lev dB/ { print $4 }')"
    # Gain to -18 LUFS, but never past a -1.5 dBFS peak.
    gain="$(awk -v l="$lufs" -v p="$peak" 'BEGIN { g = -18 - l; if (p + g > -1.5) g = -1.5 - p; printf "%.2f", g }')"
    sox "$tmp/trim.wav" -b 16 "$tmp/norm.wav" gain "$gain"
    # A serial number from the id, so the same input gives the same file.
    serial="$(printf '%s' "$id" | cksum | cut -d' ' -f1)"
    oggenc -Q -q 3 --serial "$serial" -o "$out/$id.ogg" "$tmp/norm.wav"
    made=$((made + 1))
done < "$words"
echo "spoke $made word(s) into $out"
