#!/usr/bin/env python3
"""Writes the demo's sound effects into content/audio/Dice as 16-bit mono WAV files.

Every sound is synthesized here from sine tones and noise with a fixed seed, so the files carry no
third-party material and come out the same on every run.
  roll.wav: 0.45 s of dice rattling on a table (short noise clicks, each a decaying knock).
  coin.wav: 0.35 s coin chime (two bright partials, the second a fourth above, decaying).
  ../Music/theme.wav: a 6.4 s music loop (a soft arpeggio over a bass note, in C major, that ends where it starts).
"""
import math, os, random, struct

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), "..", "content", "audio", "Dice")


def write_wav(path, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE")
        f.write(b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16))
        f.write(b"data" + struct.pack("<I", len(data)) + data)


def roll():
    rng = random.Random(7)
    n = int(0.45 * RATE)
    out = [0.0] * n
    t = 0.0
    while t < 0.4:
        start = int(t * RATE)
        pitch = rng.uniform(900, 2200)
        for i in range(int(0.03 * RATE)):
            if start + i >= n:
                break
            env = math.exp(-i / (0.004 * RATE))
            out[start + i] += env * (0.5 * rng.uniform(-1, 1) + 0.5 * math.sin(2 * math.pi * pitch * i / RATE))
        t += rng.uniform(0.02, 0.07) * (1 + 2 * t)   # the knocks thin out as the dice settle
    peak = max(abs(s) for s in out) or 1.0
    return [0.7 * s / peak for s in out]


def coin():
    n = int(0.35 * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        first = math.sin(2 * math.pi * 1975.5 * t) * math.exp(-t / 0.08)
        second = math.sin(2 * math.pi * 2637.0 * t) * math.exp(-max(0.0, t - 0.06) / 0.12) * (t > 0.06)
        out.append(0.45 * first + 0.45 * second)
    return out


def theme():
    # 16 notes of 0.4 s: plucked sine tones with a little second harmonic, and a held bass per bar
    notes = [261.63, 329.63, 392.00, 523.25, 392.00, 329.63, 293.66, 349.23,
             440.00, 587.33, 440.00, 349.23, 246.94, 293.66, 392.00, 293.66]
    bass = [130.81, 146.83, 98.00, 130.81]
    step = int(0.4 * RATE)
    out = [0.0] * (step * len(notes))
    for k, f in enumerate(notes):
        for i in range(step):
            t = i / RATE
            env = min(1.0, t / 0.01) * math.exp(-t / 0.25)
            out[k * step + i] += 0.35 * env * (math.sin(2 * math.pi * f * t) + 0.25 * math.sin(4 * math.pi * f * t))
    bar = 4 * step
    for b, f in enumerate(bass):
        for i in range(bar):
            t = i / RATE
            # fades in and out within its bar, so the loop point is silent in the bass
            env = math.sin(math.pi * i / bar)
            out[b * bar + i] += 0.2 * env * math.sin(2 * math.pi * f * t)
    peak = max(abs(s) for s in out) or 1.0
    return [0.6 * s / peak for s in out]


def main():
    music = os.path.join(OUT, "..", "Music")
    os.makedirs(music, exist_ok=True)
    write_wav(os.path.join(music, "theme.wav"), theme())
    with open(os.path.join(music, "LICENSE.txt"), "w") as f:
        f.write("theme.wav is synthesized by tools/make_sounds.py from sine tones;\n"
                "it contains no recorded or third-party material and is placed in the public domain (CC0 1.0).\n")
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "roll.wav"), roll())
    write_wav(os.path.join(OUT, "coin.wav"), coin())
    with open(os.path.join(OUT, "LICENSE.txt"), "w") as f:
        f.write("roll.wav and coin.wav are synthesized by tools/make_sounds.py from sine tones and seeded noise;\n"
                "they contain no recorded or third-party material and are placed in the public domain (CC0 1.0).\n")


if __name__ == "__main__":
    main()
