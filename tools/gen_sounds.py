#!/usr/bin/env python3
"""Synthesises the game's sound effects and music loops into assets/sounds/*.wav.

Everything is made here from sine, triangle and noise voices with simple envelopes (no samples, so no
licence question). Effects peak at about half scale, the music a little higher, so no effect is louder
than the music's peaks. Deterministic: the same files every run.

  python3 tools/gen_sounds.py          # writes assets/sounds/
"""
import math
import os
import random
import struct
import sys
import wave

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "assets", "sounds")
FX_RATE = 22050
MUSIC_RATE = 16000
TAU = 2 * math.pi


def note(n):
    """Frequency of MIDI note n (69 = A4 = 440 Hz)."""
    return 440.0 * 2 ** ((n - 69) / 12)


def tri(phase):
    x = (phase / TAU) % 1.0
    return 4 * abs(x - 0.5) - 1


def env(t, length, attack=0.005, release=None):
    """Linear attack, exponential decay to the end."""
    if t < attack:
        return t / attack
    release = release or length
    return math.exp(-4.0 * (t - attack) / max(1e-6, release)) * max(0.0, 1 - (t / length) ** 8)


def sweep(f0, f1, length, rate, wave_fn=math.sin, curve=1.0, vol=1.0, attack=0.004):
    out = []
    phase = 0.0
    n = int(length * rate)
    for i in range(n):
        t = i / rate
        k = (t / length) ** curve
        f = f0 + (f1 - f0) * k
        phase += TAU * f / rate
        out.append(vol * wave_fn(phase) * env(t, length, attack))
    return out


def noise(length, rate, vol=1.0, smooth=0.0, seed=1, decay=6.0):
    rnd = random.Random(seed)
    out, prev = [], 0.0
    n = int(length * rate)
    for i in range(n):
        t = i / rate
        v = rnd.uniform(-1, 1)
        prev = prev * smooth + v * (1 - smooth)
        out.append(vol * prev * math.exp(-decay * t / length))
    return out


def mix(*tracks, at=None):
    at = at or [0] * len(tracks)
    n = max(a + len(t) for a, t in zip(at, tracks))
    out = [0.0] * n
    for a, t in zip(at, tracks):
        for i, v in enumerate(t):
            out[a + i] += v
    return out


def tone(freq, length, rate, voice="sine", vol=1.0, attack=0.005, release=None, vibrato=0.0):
    out = []
    phase = 0.0
    for i in range(int(length * rate)):
        t = i / rate
        f = freq * (1 + vibrato * math.sin(TAU * 5.5 * t))
        phase += TAU * f / rate
        if voice == "sine":
            v = math.sin(phase) + 0.25 * math.sin(2 * phase)
        elif voice == "tri":
            v = tri(phase)
        else:  # "bell": two partials that fade at different rates
            v = math.sin(phase) + 0.4 * math.sin(2.76 * phase) * math.exp(-8 * t)
        out.append(vol * v * env(t, length, attack, release))
    return out


def seq(notes, rate, step, voice="sine", vol=1.0, hold=1.0):
    """Notes (MIDI or None) one after another, each `step` seconds."""
    tracks, at = [], []
    for i, n in enumerate(notes):
        if n is None:
            continue
        tracks.append(tone(note(n), step * hold, rate, voice, vol))
        at.append(int(i * step * rate))
    return mix(*tracks, at=at)


def normalise(samples, peak):
    m = max(1e-9, max(abs(v) for v in samples))
    return [v * peak / m for v in samples]


def write(name, samples, rate):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, v)) * 32767)) for v in samples))
    print(f"{os.path.relpath(path, ROOT)}: {len(samples) / rate:.2f} s, {os.path.getsize(path)} bytes")


def effects():
    r = FX_RATE
    fx = {
        # A springy rise.
        "jump": sweep(260, 720, 0.16, r, curve=0.6, vol=1.0),
        # Off a wall: a brighter double rise.
        "walljump": mix(sweep(380, 900, 0.09, r, curve=0.5), sweep(520, 1180, 0.12, r, curve=0.5, vol=0.8), at=[0, int(0.06 * r)]),
        # A soft thud.
        "land": mix(sweep(150, 55, 0.12, r, vol=1.0), noise(0.06, r, vol=0.35, smooth=0.85, seed=2)),
        # Two bell notes, B5 then E6.
        "coin": mix(tone(note(83), 0.09, r, "bell"), tone(note(88), 0.32, r, "bell", release=0.25), at=[0, int(0.07 * r)]),
        "beep": tone(note(76), 0.18, r, "sine", release=0.2),
        "go": tone(note(88), 0.45, r, "sine", release=0.35),
        # A quick rising arpeggio.
        "lap": seq([84, 88, 91, 96], r, 0.07, "tri", hold=2.0),
        # A puff: noise and a falling tone.
        "eliminated": mix(noise(0.3, r, vol=0.6, smooth=0.6, seed=3), sweep(420, 140, 0.35, r, wave_fn=tri, vol=0.6)),
        # Fanfare: C5 E5 G5 C6, the last one held with its chord.
        "win": mix(seq([72, 76, 79], r, 0.12, "tri", hold=1.4),
                   tone(note(84), 0.7, r, "tri", release=0.6), tone(note(76), 0.7, r, "sine", vol=0.4, release=0.6),
                   tone(note(79), 0.7, r, "sine", vol=0.4, release=0.6), at=[0, int(0.36 * r), int(0.36 * r), int(0.36 * r)]),
        # A low slide down.
        "lose": sweep(392, 196, 0.9, r, wave_fn=tri, curve=1.3, attack=0.02),
        "button": tone(note(81), 0.06, r, "sine", release=0.05),
    }
    for name, samples in fx.items():
        write(name, normalise(samples, 0.5), r)


def drum(kind, rate, seed):
    if kind == "kick":
        return sweep(130, 45, 0.16, rate, vol=1.0)
    if kind == "hat":
        return noise(0.05, rate, vol=0.25, smooth=0.0, seed=seed, decay=10)
    return noise(0.12, rate, vol=0.5, smooth=0.4, seed=seed, decay=8)  # snare


def loop(bpm, chords, melody, drums, rate, pad_vol=0.25):
    """Four bars of four beats: a bass, a soft chord pad, a melody on eighths, drums."""
    beat = 60.0 / bpm
    bars = len(chords)
    length = int(bars * 4 * beat * rate)
    out = [0.0] * length

    def put(track, start):
        for i, v in enumerate(track):
            j = start + i
            if j < length:
                out[j] += v
            else:
                out[j - length] += v  # wraps, so the loop joins without a click

    for b, chord in enumerate(chords):
        root = chord[0]
        for k in range(4):
            put(tone(note(root - 24), beat * 0.9, rate, "tri", vol=0.5), int((b * 4 + k) * beat * rate))
        for n in chord:
            put(tone(note(n), beat * 4, rate, "sine", vol=pad_vol, attack=0.05, release=beat * 3), int(b * 4 * beat * rate))
    for i, n in enumerate(melody):
        if n is not None:
            put(tone(note(n), beat * 0.45, rate, "bell", vol=0.35), int(i * beat * 0.5 * rate))
    for i, d in enumerate(drums * bars):
        if d:
            put(drum(d, rate, seed=i), int(i * beat * 0.5 * rate))
    return normalise(out, 0.6)


def music():
    # C - G - Am - F, calm.
    menu = loop(100, [(60, 64, 67), (55, 59, 62), (57, 60, 64), (53, 57, 60)],
                [72, None, 76, None, 79, None, 76, None, 74, None, 71, None, 74, None, 79, None,
                 76, None, 72, None, 69, None, 72, None, 77, None, 76, None, 74, None, None, None],
                ["kick", None, "hat", None, "snare", None, "hat", None], MUSIC_RATE)
    write("music_menu", menu, MUSIC_RATE)
    # F - G - Em - Am, quicker, with a busier beat.
    race = loop(140, [(53, 57, 60), (55, 59, 62), (52, 55, 59), (57, 60, 64)],
                [77, 76, 72, 76, 79, 76, 72, 74, 74, 76, 79, 83, 79, 76, 74, 71,
                 76, 74, 71, 74, 76, 79, 83, 79, 81, 79, 76, 72, 76, None, 72, None],
                ["kick", "hat", "hat", "hat", "snare", "hat", "kick", "hat"], MUSIC_RATE, pad_vol=0.2)
    write("music_race", race, MUSIC_RATE)


def main():
    effects()
    music()
    return 0


if __name__ == "__main__":
    sys.exit(main())
