#!/usr/bin/env bash
# Makes the game's music, assets/sounds/music.ogg: the notes written by make-music.py are rendered with fluidsynth
# and the FluidR3 General MIDI soundfont, folded into a seamless loop and encoded to OGG Vorbis. Only needed when the
# piece changes; the game plays the committed file and needs none of these tools.
set -euo pipefail
cd "$(dirname "$0")/.."

soundfont=/usr/share/sounds/sf2/FluidR3_GM.sf2
need=()
command -v fluidsynth >/dev/null 2>&1 || need+=(fluidsynth)
[ -f "$soundfont" ] || need+=(fluid-soundfont-gm)
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "missing: ${need[*]} (install them with apt-get, or run this script as root)" >&2
    exit 1
  fi
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
python3 tools/make-music.py notes "$work/music.mid"
fluidsynth -ni -q -g 0.5 -r 44100 -F "$work/rendered.wav" -T wav -O s16 "$soundfont" "$work/music.mid"
python3 tools/make-music.py loop "$work/rendered.wav" "$work/loop.wav"
oggenc -Q -q 1 -o assets/sounds/music.ogg "$work/loop.wav"
echo "assets/sounds/music.ogg: $(du -k assets/sounds/music.ogg | cut -f1) KiB"
