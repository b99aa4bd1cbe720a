#!/usr/bin/env python3
"""The game's music as notes: a calm piece in the Persian mode Shur on D, a santur-like dulcimer over soft strings.

  make-music.py notes OUT.mid         writes the piece as a standard MIDI file
  make-music.py loop IN.wav OUT.wav   folds the rendered tail (reverb, last notes ringing) back into the start, so
                                      the file loops without a gap or a click, and sets the peak to -3 dBFS

Shur's second degree lies a quarter tone low (E koron); General MIDI has no such note, so koron notes are played
on a channel of their own whose pitch is bent down by a quarter tone for the whole piece.
"""
import array
import struct
import sys
import wave

TEMPO_BPM = 66
BEATS_PER_BAR = 3
BARS = 16
TICKS = 480

# Pitches of the mode: "Ek" is E koron.
D3, A3, C4, D4, EK, F4, G4, A4, BB4, C5 = 50, 57, 60, 62, 64, 65, 67, 69, 70, 72
DULCIMER, STRINGS = 15, 49
MELODY, KORON, PAD = 0, 1, 2

# Four phrases of four bars, as (pitch, beats); None is a rest. The last bar rests so the loop turns on quiet.
PHRASES = [
    [(D4, 1), (EK, .5), (F4, .5), (G4, 1.5), (F4, .5), (EK, 1), (F4, 1), (EK, .5), (D4, .5), (C4, 1), (D4, 3)],
    [(F4, 1), (G4, .5), (A4, .5), (BB4, 1), (A4, 1), (G4, 1), (A4, 1.5), (G4, .5), (F4, 1), (G4, 3)],
    [(A4, 1), (C5, .5), (BB4, .5), (A4, 1), (G4, 1), (F4, 1), (G4, 1), (F4, .5), (EK, .5), (F4, 1), (EK, 1.5), (D4, 1.5)],
    [(C4, 1), (D4, .5), (EK, .5), (F4, 2), (EK, 1), (D4, 1), (C4, 1), (D4, 1), (D4, 1.5), (None, 1.5)],
]
# The strings' drone under each phrase.
DRONES = [(D3, A3), (D3 - 4, A3 - 4), (D3 - 9, A3 - 9), (D3, A3)]


def notes():
    """(start beat, beats, channel, pitch, velocity) of every note."""
    out = []
    beat = 0.0
    for phrase in PHRASES:
        for pitch, length in phrase:
            if pitch is not None:
                channel = KORON if pitch == EK else MELODY
                out.append((beat, min(length, 1.0), channel, pitch, 72))
                # A long note is held the santur's way: a soft tremolo of quick strokes after the first.
                if length >= 1.5:
                    stroke = beat + 0.5
                    while stroke < beat + length - 0.25:
                        out.append((stroke, 0.25, channel, pitch, 34))
                        stroke += 0.25
            beat += length
    for i, drone in enumerate(DRONES):
        for pitch in drone:
            out.append((i * 4 * BEATS_PER_BAR, 4 * BEATS_PER_BAR, PAD, pitch, 44))
    return out


def vlq(value):
    data = [value & 0x7F]
    value >>= 7
    while value:
        data.insert(0, (value & 0x7F) | 0x80)
        value >>= 7
    return bytes(data)


def write_midi(path):
    events = []
    tempo = 60_000_000 // TEMPO_BPM
    events.append((0, 0, bytes([0xFF, 0x51, 0x03]) + tempo.to_bytes(3, "big")))
    for channel, program, volume in ((MELODY, DULCIMER, 100), (KORON, DULCIMER, 100), (PAD, STRINGS, 62)):
        events.append((0, 1, bytes([0xC0 | channel, program])))
        events.append((0, 1, bytes([0xB0 | channel, 7, volume])))
        events.append((0, 1, bytes([0xB0 | channel, 91, 80])))
    # A bend of -2048 in a range of two semitones: a quarter tone down.
    events.append((0, 1, bytes([0xE0 | KORON, 0x00, 0x30])))
    for start, length, channel, pitch, velocity in notes():
        on = round(start * TICKS)
        off = round((start + length) * TICKS)
        events.append((on, 3, bytes([0x90 | channel, pitch, velocity])))
        events.append((off, 2, bytes([0x80 | channel, pitch, 0])))
    end = BARS * BEATS_PER_BAR * TICKS
    events.append((end, 9, bytes([0xFF, 0x2F, 0x00])))
    events.sort(key=lambda e: (e[0], e[1]))
    track = bytearray()
    now = 0
    for tick, _, data in events:
        track += vlq(tick - now) + data
        now = tick
    with open(path, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 0, 1, TICKS))
        f.write(b"MTrk" + struct.pack(">I", len(track)) + track)


def fold_loop(source, target):
    with wave.open(source, "rb") as w:
        channels, width, rate = w.getnchannels(), w.getsampwidth(), w.getframerate()
        if width != 2:
            raise SystemExit("loop: expects 16-bit samples")
        samples = array.array("h", w.readframes(w.getnframes()))
    length = round(BARS * BEATS_PER_BAR * 60 / TEMPO_BPM * rate) * channels
    body = [float(s) for s in samples[:length]]
    body += [0.0] * (length - len(body))
    for i, s in enumerate(samples[length:]):
        body[i % length] += s
    peak = max(1.0, max(abs(s) for s in body))
    gain = 32767 * 10 ** (-3 / 20) / peak
    out = array.array("h", (int(round(s * gain)) for s in body))
    with wave.open(target, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(out.tobytes())


if __name__ == "__main__":
    match sys.argv[1:]:
        case ["notes", out]:
            write_midi(out)
        case ["loop", source, target]:
            fold_loop(source, target)
        case _:
            raise SystemExit(__doc__)
