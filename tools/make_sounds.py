#!/usr/bin/env python3
"""Synthesizes the game's sound effects as 16-bit PCM mono 44.1 kHz WAV files.

Every clip is made from oscillators, seeded noise and simple filters, so the output is the same on every run.
Usage: python3 tools/make_sounds.py [output folder]   (default: assets/Sounds beside this folder)
"""

import math
import os
import random
import struct
import sys

RATE = 44100
TAU = 2 * math.pi


def seconds(n):
    return int(n * RATE)


def silence(duration):
    return [0.0] * seconds(duration)


def noise(duration, seed):
    rng = random.Random(seed)
    return [rng.uniform(-1, 1) for _ in range(seconds(duration))]


def tone(duration, freq, phase=0.0, shape="sine"):
    """An oscillator; freq is a number or a function of time in seconds."""
    out = []
    f = freq if callable(freq) else (lambda _t: freq)
    for i in range(seconds(duration)):
        t = i / RATE
        phase += TAU * f(t) / RATE
        if shape == "sine":
            out.append(math.sin(phase))
        elif shape == "saw":
            out.append(2 * ((phase / TAU) % 1) - 1)
        elif shape == "triangle":
            x = (phase / TAU) % 1
            out.append(4 * abs(x - 0.5) - 1)
    return out


def envelope(samples, attack, decay_time):
    """Linear attack, then exponential decay with the given time constant."""
    out = []
    a = max(seconds(attack), 1)
    for i, s in enumerate(samples):
        t = i / RATE
        g = i / a if i < a else math.exp(-(t - attack) / decay_time)
        out.append(s * g)
    return out


def shape(samples, gain):
    """Multiplies by gain(t)."""
    return [s * gain(i / RATE) for i, s in enumerate(samples)]


def lowpass(samples, cutoff):
    """One-pole low-pass; cutoff is a number or a function of time."""
    out = []
    y = 0.0
    c = cutoff if callable(cutoff) else (lambda _t: cutoff)
    for i, x in enumerate(samples):
        k = 1 - math.exp(-TAU * c(i / RATE) / RATE)
        y += k * (x - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [x - l for x, l in zip(samples, low)]


def bandpass(samples, centre, q):
    """Biquad band-pass (constant peak gain); centre is a number or a function of time."""
    out = []
    x1 = x2 = y1 = y2 = 0.0
    c = centre if callable(centre) else (lambda _t: centre)
    for i, x in enumerate(samples):
        w = TAU * c(i / RATE) / RATE
        alpha = math.sin(w) / (2 * q)
        a0 = 1 + alpha
        b0, b2 = alpha / a0, -alpha / a0
        a1, a2 = -2 * math.cos(w) / a0, (1 - alpha) / a0
        y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, x, y1, y
        out.append(y)
    return out


def mix(*parts):
    """Sums (samples, start seconds, gain) parts."""
    length = max(seconds(start) + len(s) for s, start, _ in parts)
    out = [0.0] * length
    for s, start, gain in parts:
        o = seconds(start)
        for i, v in enumerate(s):
            out[o + i] += v * gain
    return out


def bell(duration, freq, partials, decay):
    """Inharmonic struck metal: (ratio, amplitude) partials, higher ones dying faster."""
    parts = []
    for ratio, amp in partials:
        parts.append((envelope(tone(duration, freq * ratio), 0.001, decay / (0.6 + ratio * 0.4)), 0, amp))
    return mix(*parts)


def finish(samples, peak, fade_in=0.001, fade_out=0.004):
    """Normalises to the peak, with short fades so no clip starts or ends with a click."""
    top = max(abs(s) for s in samples) or 1
    n = len(samples)
    fi = max(seconds(fade_in), 1)
    fo = max(seconds(fade_out), 1)
    out = []
    for i, s in enumerate(samples):
        g = min(1, i / fi, (n - 1 - i) / fo)
        out.append(s / top * peak * g)
    return out


def write_wav(path, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    fmt = b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16)
    with open(path, "wb") as f:
        f.write(header + fmt + b"data" + struct.pack("<I", len(data)) + data)


# --- the clips -------------------------------------------------------------------------------------------

def throw_whoosh():
    """A blade leaving the hand: band-passed noise sweeping up and back down."""
    d = 0.32
    sweep = lambda t: 700 + 2600 * math.sin(math.pi * min(t / d, 1))
    n = bandpass(noise(d, 1), sweep, 1.6)
    return finish(shape(n, lambda t: math.sin(math.pi * min(t / d, 1)) ** 1.6), 0.8)


def sword_cut():
    """A clean slice: a bright noise swish into a high metallic ring ("shing")."""
    swish = bandpass(noise(0.12, 2), lambda t: 3000 + 30000 * t, 2.0)
    swish = shape(swish, lambda t: math.sin(math.pi * t / 0.12))
    ring = bell(0.7, 2350, [(1, 1.0), (1.51, 0.6), (2.27, 0.45), (3.1, 0.25), (4.05, 0.15)], 0.22)
    return finish(mix((swish, 0, 0.8), (ring, 0.05, 0.7)), 0.85)


def sword_clash():
    """A deflection: a hard metallic clang, lower and shorter than the cut."""
    hit = highpass(envelope(noise(0.05, 3), 0.0005, 0.01), 1500)
    ring = bell(0.45, 1250, [(1, 1.0), (1.37, 0.8), (2.03, 0.5), (2.76, 0.4), (3.9, 0.2)], 0.11)
    return finish(mix((hit, 0, 1.0), (ring, 0, 0.8)), 0.85)


def arrow_stick():
    """A blade sinking in: a short thunk with a small wooden twang."""
    thunk = envelope(tone(0.2, lambda t: 180 * math.exp(-t * 18) + 70), 0.001, 0.04)
    click = lowpass(envelope(noise(0.03, 4), 0.0005, 0.006), 3000)
    twang = envelope(tone(0.3, lambda t: 320 + 12 * math.sin(TAU * 24 * t), shape="triangle"), 0.003, 0.06)
    return finish(mix((thunk, 0, 1.0), (click, 0, 0.7), (twang, 0.01, 0.25)), 0.85)


def explosion():
    """A blast: a crack, then low rumbling noise that dies away."""
    crack = envelope(noise(0.06, 5), 0.0005, 0.015)
    body = lowpass(noise(1.1, 6), lambda t: 2500 * math.exp(-t * 4) + 120)
    body = envelope(body, 0.004, 0.3)
    rumble = envelope(tone(1.1, lambda t: 55 * math.exp(-t * 0.8) + 25), 0.01, 0.35)
    return finish(mix((crack, 0, 0.5), (body, 0, 1.6), (rumble, 0, 0.6)), 0.9)


def fire_burst():
    """A cannon ball launched in flame: a breathy roar with a falling low "fwoom"."""
    d = 0.6
    roar = lowpass(noise(d, 7), lambda t: 4000 * math.exp(-t * 5) + 300)
    roar = shape(roar, lambda t: min(t / 0.02, 1) * math.exp(-t * 5))
    crackle = bandpass(noise(d, 8), 2500, 3)
    rng = random.Random(9)
    crackle = [c * (1 if rng.random() < 0.04 else 0.1) for c in crackle]
    crackle = shape(crackle, lambda t: math.exp(-t * 6))
    fwoom = envelope(tone(d, lambda t: 140 * math.exp(-t * 3) + 40), 0.01, 0.15)
    return finish(mix((roar, 0, 1.4), (crackle, 0, 0.5), (fwoom, 0, 0.7)), 0.85)


def wall_thud():
    """A heavy knock on a wall: a deep falling thump with a little muffled noise."""
    thump = envelope(tone(0.35, lambda t: 95 * math.exp(-t * 10) + 45), 0.001, 0.07)
    body = lowpass(envelope(noise(0.1, 10), 0.0005, 0.02), 900)
    return finish(mix((thump, 0, 1.0), (body, 0, 0.8)), 0.9)


def light_kick():
    """A light hit on the body: a short, soft mid thump."""
    thump = envelope(tone(0.2, lambda t: 170 * math.exp(-t * 14) + 80), 0.001, 0.035)
    slap = lowpass(envelope(noise(0.05, 11), 0.0005, 0.008), 2200)
    return finish(mix((thump, 0, 1.0), (slap, 0, 0.6)), 0.85)


def robot_hit():
    """A punch on a metal robot: a thud under a short, hollow metallic ring."""
    thud = envelope(tone(0.25, lambda t: 120 * math.exp(-t * 12) + 60), 0.001, 0.05)
    ring = bell(0.4, 520, [(1, 1.0), (1.59, 0.7), (2.14, 0.55), (2.91, 0.35), (3.83, 0.2)], 0.08)
    knock = lowpass(envelope(noise(0.03, 12), 0.0005, 0.006), 4000)
    return finish(mix((thud, 0, 1.0), (ring, 0, 0.55), (knock, 0, 0.5)), 0.9)


def male_cry():
    """The player falling: a voiced "aah" on a sawtooth through two vowel formants, sliding down."""
    d = 0.85
    pitch = lambda t: 210 * math.exp(-t * 0.9) + 12 * math.sin(TAU * 6 * t) * min(t / 0.2, 1)
    voice = tone(d, pitch, shape="saw")
    vowel = mix((bandpass(voice, 750, 5), 0, 1.0), (bandpass(voice, 1150, 6), 0, 0.6), (bandpass(voice, 2500, 8), 0, 0.2))
    breath = bandpass(noise(d, 13), 1400, 1.5)
    out = mix((vowel, 0, 1.0), (breath, 0, 0.08))
    return finish(shape(out, lambda t: min(t / 0.04, 1) * (1 - t / d) ** 0.7), 0.75)


def ui_touch():
    """A touch on the screen: a very short soft click."""
    click = envelope(tone(0.045, 1700), 0.0008, 0.012)
    tick = highpass(envelope(noise(0.01, 14), 0.0002, 0.002), 3000)
    return finish(mix((click, 0, 1.0), (tick, 0, 0.3)), 0.45)


def ui_press():
    """A button press: a rounded wooden-sounding click that rises slightly."""
    s = envelope(tone(0.07, lambda t: 950 + 2500 * t, shape="triangle"), 0.001, 0.02)
    return finish(lowpass(s, 5000), 0.55)


def ui_select():
    """A choice confirmed: two quick notes a fifth apart."""
    a = envelope(tone(0.09, 880), 0.002, 0.03)
    b = envelope(tone(0.14, 1320), 0.002, 0.05)
    return finish(mix((a, 0, 1.0), (b, 0.06, 0.9)), 0.55)


def ui_cancel():
    """A tap that throws nothing: two soft falling notes."""
    a = envelope(tone(0.08, 660, shape="triangle"), 0.002, 0.03)
    b = envelope(tone(0.12, 440, shape="triangle"), 0.002, 0.04)
    return finish(mix((a, 0, 1.0), (b, 0.07, 1.0)), 0.5)


def ui_beep():
    """A locked item: a short double buzz, low and muted."""
    def buzz():
        return lowpass(envelope(tone(0.09, 330, shape="saw"), 0.003, 0.05), 1800)
    return finish(mix((buzz(), 0, 1.0), (buzz(), 0.12, 1.0)), 0.5)


def ui_unlock():
    """A new blade unveiled: a rising sparkle of bell notes."""
    notes = [1046.5, 1318.5, 1568.0, 2093.0]
    parts = []
    for i, f in enumerate(notes):
        parts.append((bell(0.45, f, [(1, 1.0), (2.0, 0.3), (3.01, 0.12)], 0.12), i * 0.07, 1.0 - i * 0.1))
    return finish(mix(*parts), 0.6)


def level_clear():
    """The level is cleared: a bright blade ring and a rising major arpeggio ending on a held chord."""
    shing = bell(0.9, 3100, [(1, 1.0), (1.5, 0.5), (2.2, 0.3)], 0.25)
    swish = shape(bandpass(noise(0.15, 15), lambda t: 4000 + 20000 * t, 2), lambda t: math.sin(math.pi * t / 0.15))
    notes = [523.25, 659.25, 783.99, 1046.5]
    parts = [(swish, 0, 0.5), (shing, 0.05, 0.35)]
    for i, f in enumerate(notes):
        last = i == len(notes) - 1
        d = 0.9 if last else 0.3
        parts.append((bell(d, f, [(1, 1.0), (2.0, 0.35), (3.0, 0.15), (4.01, 0.06)], 0.35 if last else 0.12), 0.12 + i * 0.1, 0.8))
    chord = [(bell(0.9, f, [(1, 1.0), (2.0, 0.3)], 0.35), 0.42, 0.35) for f in (659.25, 783.99)]
    return finish(mix(*(parts + chord)), 0.8)


CLIPS = {
    "ナイフを投げる": throw_whoosh,
    "刀で斬る2": sword_cut,
    "刀で打ち合う3": sword_clash,
    "弓矢が刺さる": arrow_stick,
    "爆発3": explosion,
    "火炎魔法1": fire_burst,
    "壁をドンと叩く": wall_thud,
    "軽いキック1": light_kick,
    "ロボットを殴る1": robot_hit,
    "男性の悲鳴": male_cry,
    "決定ボタンを押す9": ui_touch,
    "決定ボタンを押す7": ui_press,
    "決定ボタンを押す10": ui_select,
    "決定ボタンを押す16": ui_unlock,
    "キャンセル4": ui_cancel,
    "ビープ音2": ui_beep,
    "シャキーン1": level_clear,
}


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "assets", "Sounds")
    os.makedirs(out, exist_ok=True)
    total = 0
    for name, make in CLIPS.items():
        samples = make()
        path = os.path.join(out, name + ".wav")
        write_wav(path, samples)
        total += os.path.getsize(path)
        print(f"{name}.wav  {len(samples) / RATE:.2f} s")
    print(f"{len(CLIPS)} clips, {total / 1024:.0f} KiB")


if __name__ == "__main__":
    main()
