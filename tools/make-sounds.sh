#!/usr/bin/env bash
# Synthesises the game's short sound effects into assets/sounds as 16-bit mono WAV files.
# Every sound is made from plain tones and noise, so the output is the same on every run (sox -R).
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v sox >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq sox >/dev/null
  else
    echo "sox is missing: install it (apt-get install sox) or run this script as root" >&2
    exit 1
  fi
fi

out=assets/sounds
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

fmt=(-R -D -r 44100 -c 1 -b 16)

# note NAME FREQ SECONDS WAVE: one plucked note with a quick attack and a soft tail.
note() {
  sox "${fmt[@]}" -n "$work/$1.wav" synth "$3" "$4" "$2" fade q 0.005 "$3" "$(awk "BEGIN{print $3*0.7}")" gain -8
}

# join OUT PARTS...: the parts one after the other.
join() {
  local target=$1; shift
  sox "${fmt[@]}" "$@" "$work/$target.wav"
}

finish() {
  sox "${fmt[@]}" "$work/$1.wav" "$out/$1.wav" norm -3
}

# A card leaving the hand: a short airy swish.
sox "${fmt[@]}" -n "$work/throw.wav" synth 0.16 pinknoise band 2500 1800 fade q 0.01 0.16 0.12 gain -4
finish throw

# Cards laid down: a dull, short slap.
sox "${fmt[@]}" -n "$work/fold.wav" synth 0.09 brownnoise gain -6 highpass 300 lowpass 3000 fade q 0.002 0.09 0.07
finish fold

# The turn timer running out: two high beeps.
note beep 988 0.09 sine
sox "${fmt[@]}" -n "$work/gap.wav" trim 0 0.07
join timer-warning "$work/beep.wav" "$work/gap.wav" "$work/beep.wav"
finish timer-warning

# A trump strike: a crackle over a low rumble.
sox "${fmt[@]}" -n "$work/crackle.wav" synth 0.7 whitenoise gain -6 tremolo 23 90 highpass 1200 fade q 0.003 0.7 0.6
sox "${fmt[@]}" -n "$work/rumble.wav" synth 0.7 brownnoise lowpass 180 fade q 0.05 0.7 0.5
sox "${fmt[@]}" -m "$work/crackle.wav" "$work/rumble.wav" "$work/lightning.wav"
finish lightning

# The hokm revealed: a short brass-like chord.
sox "${fmt[@]}" -n "$work/trump.wav" synth 0.55 sawtooth 220 sawtooth 277.18 sawtooth 329.63 lowpass 1800 fade q 0.02 0.55 0.35 gain -10
finish trump

# The hakem's crown: a bright two-note chime.
sox "${fmt[@]}" -n "$work/crown.wav" synth 0.8 pluck 1318.5 pluck 1760 fade q 0.002 0.8 0.6 gain -6
finish crown

# A trick won: a quick rising triad.
note rw1 523.25 0.09 triangle
note rw2 659.25 0.09 triangle
note rw3 783.99 0.2 triangle
join round-win "$work/rw1.wav" "$work/rw2.wav" "$work/rw3.wav"
finish round-win

# A button press: a tiny click.
sox "${fmt[@]}" -n "$work/button-click.wav" synth 0.025 square 1400 fade q 0.001 0.025 0.02 gain -10
finish button-click

# Looking for players: a soft pulsing tone that loops cleanly.
sox "${fmt[@]}" -n "$work/matchmaking.wav" synth 1.6 sine 440 sine 554.37 tremolo 1.25 80 gain -12
finish matchmaking

# The game won: a fanfare that climbs to the octave.
note w1 523.25 0.14 triangle
note w2 659.25 0.14 triangle
note w3 783.99 0.14 triangle
note w4 1046.5 0.5 triangle
join win "$work/w1.wav" "$work/w2.wav" "$work/w3.wav" "$work/w4.wav"
finish win

# The game lost: a slow falling line.
note l1 392 0.22 triangle
note l2 329.63 0.22 triangle
note l3 261.63 0.6 triangle
join lose "$work/l1.wav" "$work/l2.wav" "$work/l3.wav"
finish lose

# A gem landing in the counter: a bright, glassy ping.
sox "${fmt[@]}" -n "$work/gem.wav" synth 0.18 sine 1568 sine 2349.3 fade q 0.002 0.18 0.15 gain -8
finish gem

# The chance wheel turning: ratchet clicks that slow down as the wheel does.
clicks=()
for gap in 0.05 0.05 0.055 0.06 0.065 0.07 0.08 0.09 0.1 0.11 0.12 0.14 0.16 0.18 0.2; do
  sox "${fmt[@]}" -n "$work/tick-$gap.wav" synth 0.012 square 2200 fade q 0.001 0.012 0.008 gain -10 pad 0 "$gap"
  clicks+=("$work/tick-$gap.wav")
done
join wheel-spin "${clicks[@]}"
finish wheel-spin

# The wheel coming to rest on a prize: a two-note bell.
note ws1 880 0.12 triangle
note ws2 1318.5 0.45 triangle
join wheel-stop "$work/ws1.wav" "$work/ws2.wav"
finish wheel-stop

# A prize card popping up: a quick upward blip.
sox "${fmt[@]}" -n "$work/pop.wav" synth 0.12 sine 500:1400 fade q 0.003 0.12 0.08 gain -8
finish pop

# A lock springing open: a metallic click and a soft chime.
sox "${fmt[@]}" -n "$work/clack.wav" synth 0.04 whitenoise gain -8 highpass 2500 fade q 0.001 0.04 0.03
note chime 1046.5 0.3 triangle
join lock-open "$work/clack.wav" "$work/chime.wav"
finish lock-open

# The reward chain's bar filling: a soft rising sweep.
sox "${fmt[@]}" -n "$work/chain-progress.wav" synth 0.7 sine 300:900 fade q 0.05 0.7 0.3 gain -14
finish chain-progress

ls -1 "$out"
