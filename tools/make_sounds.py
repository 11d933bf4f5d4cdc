#!/usr/bin/env python3
"""Writes the demo's sound effects into content/audio/Dice as 16-bit mono WAV files.

Every sound is synthesized here from sine tones and noise with a fixed seed, so the files carry no
third-party material and come out the same on every run.
  roll.wav: 0.45 s of dice rattling on a table (short noise clicks, each a decaying knock).
  coin.wav: 0.35 s coin chime (two bright partials, the second a fourth above, decaying).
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


def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "roll.wav"), roll())
    write_wav(os.path.join(OUT, "coin.wav"), coin())
    with open(os.path.join(OUT, "LICENSE.txt"), "w") as f:
        f.write("roll.wav and coin.wav are synthesized by tools/make_sounds.py from sine tones and seeded noise;\n"
                "they contain no recorded or third-party material and are placed in the public domain (CC0 1.0).\n")


if __name__ == "__main__":
    main()
