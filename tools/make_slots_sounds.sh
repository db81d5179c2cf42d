#!/bin/sh
# Makes the sample slot machine's sounds under samples/Slots/resources/sounds with SoX (Debian package "sox").
# The files are committed; run this again only to change them:  sh tools/make_slots_sounds.sh
#   slots_click.wav        0.05 s  a button press
#   slots_spin.wav         0.45 s  the reels start: a rising swoosh of filtered noise
#   slots_stop.wav         0.22 s  one reel lands: a low thud with a click on top
#   slots_anticipation.wav 1.2 s   two scatters are in: a rising tremolo tone while the last reels spin on
#   slots_win.wav          0.6 s   a line win: a plucked arpeggio, G5 B5 D6
#   slots_bigwin.wav       2.4 s   the big-win celebration: a fanfare of three chords over a rolling tick
#   slots_freespins.wav    1.0 s   free spins start or end: a bright rising glissando with a bell on top
#   slots_music.ogg        4 s     the machine's music bed, stereo, looping without a click (each partial and the
#                                  pulse make whole cycles in 4 s): an A minor pad with a 4 Hz pulse
# -R keeps the noise the same on every run.
set -eu
out="$(dirname "$0")/../samples/Slots/resources/sounds"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
r=44100
s() { sox -R -n -r $r -b 16 -c 1 "$@"; }

s "$out/slots_click.wav" synth 0.05 square 1400 fade q 0.001 0.05 0.045 gain -12

s "$tmp/sw.wav" synth 0.45 pinknoise fade q 0.05 0.45 0.2 gain -6
sox -R "$tmp/sw.wav" "$out/slots_spin.wav" sinc 300-3000 gain -n -8

s "$tmp/thud.wav" synth 0.22 sine 160-50 fade q 0.002 0.22 0.2 gain -3
s "$tmp/tick.wav" synth 0.22 square 2400 fade q 0.001 0.22 0.21 gain -22
sox -R -m "$tmp/thud.wav" "$tmp/tick.wav" "$out/slots_stop.wav" gain -n -4

s "$out/slots_anticipation.wav" synth 1.2 sine 300-900 tremolo 12 60 fade q 0.05 1.2 0.2 gain -n -8

note() { s "$tmp/$1.wav" synth "$2" pluck "$1" fade q 0.003 "$2" 0.05; }
note G5 0.12
note B5 0.12
note D6 0.36
sox -R "$tmp/G5.wav" "$tmp/B5.wav" "$tmp/D6.wav" "$out/slots_win.wav" gain -n -5

chord() { s "$tmp/$1.wav" synth "$2" pluck "$3" synth "$2" pluck mix "$4" synth "$2" pluck mix "$5" fade q 0.005 "$2" 0.1; }
chord c1 0.5 C5 E5 G5
chord c2 0.5 F5 A5 C6
chord c3 1.4 G5 B5 D6
sox -R "$tmp/c1.wav" "$tmp/c2.wav" "$tmp/c3.wav" "$tmp/fan.wav"
s "$tmp/roll.wav" synth 2.4 square 1200 tremolo 18 100 gain -26
sox -R -m "$tmp/fan.wav" "$tmp/roll.wav" "$out/slots_bigwin.wav" gain -n -4

s "$tmp/gl.wav" synth 1.0 triangle 400-1600 fade q 0.01 1.0 0.3 gain -8
s "$tmp/bell.wav" synth 1.0 pluck E6 fade q 0.003 1.0 0.6 gain -4
sox -R -m "$tmp/gl.wav" "$tmp/bell.wav" "$out/slots_freespins.wav" gain -n -4

sox -R -n -r $r -c 2 -C 3 "$out/slots_music.ogg" \
    synth 4 sine 110 synth 4 sine mix 130.75 synth 4 sine mix 164.75 synth 4 sine mix 220 \
    tremolo 4 40 gain -n -12

for f in "$out"/*; do
    printf '%s\t%s s\n' "$(basename "$f")" "$(soxi -D "$f")"
done
