#!/usr/bin/env bash
# Records the spoken digits of the listening mode and the digit browser, once, with Debian's
# espeak-ng (1.51) and sox (14.4). The clips are committed, so neither the players nor CI need
# these programs; run this again only to change the voice.
#
#   tools/VoiceClips/make-voice-clips.sh [asset-sound-folder]     (default src/Zenthrall/assets/sounds)
#
# One voice per interface language; each writes voice-<code>-0.wav … voice-<code>-9.wav and
# voice-<code>-point.wav ("3.14…": the point after the 3):
#
#   code  interface language    espeak-ng voice     text given to espeak-ng
#   en    English               en-us               zero one two three four five six seven eight nine / point
#   yue   traditional Chinese   yue (Cantonese)     零 一 二 三 四 五 六 七 八 九 / 點
#   cmn   simplified Chinese    cmn-latn-pinyin     ling2 yi1 er4 san1 si4 wu3 liu4 qi1 ba1 jiu3 / dian3
#
# Mandarin is given pinyin with tone numbers: the characters through espeak-ng 1.51's "cmn" voice
# come out half in English ("零" is read "ling" and then "two"). Cantonese reads the characters
# right (ling4 jat1 ji6 saam1 sei3 ng5 luk6 cat1 baat3 gau2 dim2).
#
# Settings: speed 185 words a minute for English, 175 for the two Chinese voices (each clip must
# end within 0.45 s so that the fastest pace, a digit every 0.5 s, never overlaps two), pitch 50,
# amplitude 100, 22.05 kHz mono 16-bit as espeak-ng writes it. sox then cuts the silence before
# and after the word (below -50 dBFS), fades the last 15 ms to exact silence, and normalises the
# peak to -3 dBFS like the game's other sounds, without dither: a run of this script writes the
# committed clips again byte for byte, which shows that each clip is the text listed above.
set -euo pipefail

out="${1:-$(dirname "$0")/../../src/Zenthrall/assets/sounds}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

names=(0 1 2 3 4 5 6 7 8 9 point)
en=(zero one two three four five six seven eight nine point)
yue=(零 一 二 三 四 五 六 七 八 九 點)
cmn=(ling2 yi1 er4 san1 si4 wu3 liu4 qi1 ba1 jiu3 dian3)

record() { # code voice speed words...
    local code="$1" voice="$2" speed="$3"; shift 3
    local words=("$@") i
    for i in "${!names[@]}"; do
        local raw="$work/$code-${names[$i]}.wav" clip="$out/voice-$code-${names[$i]}.wav"
        espeak-ng -v "$voice" -s "$speed" -p 50 -a 100 -w "$raw" "${words[$i]}" 2>/dev/null
        # the fade needs the trimmed length, so the trim is a pass of its own
        sox "$raw" "$work/trimmed.wav" silence 1 0.005 -50d reverse silence 1 0.005 -50d reverse
        sox -D "$work/trimmed.wav" -b 16 "$clip" fade t 0 -0 0.015 gain -n -3
        printf '%-24s %-8s %ss\n' "$(basename "$clip")" "${words[$i]}" "$(soxi -D "$clip")"
    done
}

record en en-us 185 "${en[@]}"
record yue yue 175 "${yue[@]}"
record cmn cmn-latn-pinyin 175 "${cmn[@]}"
