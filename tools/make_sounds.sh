#!/bin/sh
# Makes the sample sounds under resources/sounds with SoX (Debian package "sox"; "libsox-fmt-all" for Ogg Vorbis).
# The files are committed; run this again only to change them:  sh tools/make_sounds.sh
#   click.wav       0.04 s  mono 16-bit WAV   a button press: a short square-wave tick that dies away at once
#   reel_stop.wav   0.25 s  mono 16-bit WAV   a reel landing: a falling low tone and a burst of brown noise
#   win_jingle.ogg  0.85 s  mono Ogg Vorbis   a win: a rising plucked arpeggio, C5 E5 G5, then C6 held
#   music_bed.ogg   4 s     stereo Ogg Vorbis a loop to play under the game: a C major pad with a 2 Hz pulse
# The music bed loops without a click: every partial (130.75, 164.75, 196, 261.5 Hz) and the pulse make whole
# cycles in its 4 seconds, so its end meets its start. -R keeps the noise the same on every run.
set -eu
out="$(dirname "$0")/../resources/sounds"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
rate=44100

sox -R -n -r $rate -b 16 -c 1 "$out/click.wav" synth 0.04 square 1800 fade q 0.001 0.04 0.036 gain -9

sox -R -n -r $rate -b 16 -c 1 "$tmp/thud.wav" synth 0.25 sine 180-55 fade q 0.002 0.25 0.22 gain -3
sox -R -n -r $rate -b 16 -c 1 "$tmp/knock.wav" synth 0.25 brownnoise fade q 0.001 0.25 0.24 gain -12
sox -R -m "$tmp/thud.wav" "$tmp/knock.wav" "$out/reel_stop.wav" gain -n -3

note() { sox -R -n -r $rate -b 16 -c 1 "$tmp/$1.wav" synth "$2" pluck "$1" fade q 0.003 "$2" 0.05; }
note C5 0.15
note E5 0.15
note G5 0.15
note C6 0.40
sox -R "$tmp/C5.wav" "$tmp/E5.wav" "$tmp/G5.wav" "$tmp/C6.wav" -C 4 "$out/win_jingle.ogg" gain -n -3

sox -R -n -r $rate -c 2 -C 3 "$out/music_bed.ogg" \
    synth 4 sine 130.75 synth 4 sine mix 164.75 synth 4 sine mix 196 synth 4 sine mix 261.5 \
    tremolo 2 35 gain -n -6

for f in "$out"/*; do
    printf '%s\t%s s\n' "$(basename "$f")" "$(soxi -D "$f")"
done
