#!/usr/bin/env python3
"""Songs, jingles, radio loops and soundtracks for the store's seed.

Each piece is synthesised here from its id alone (melody, bass and noise drums; its own key,
scale, tempo and timbre), so running this again makes the same sound. lame encodes it:

    python3 tools/seed/gen_music.py            # writes song.json, radio.json, audio.json and
                                               # files/music, files/radio, files/audio
    python3 tools/seed/gen_music.py --check    # checks the files already there

Needs lame 3.100 (apt-get install lame) to write, not to check; installs never run this.
Songs keep lame's Info frame (players read their length from it). Station loops are encoded
with -t, without it: the store loops a station's file as bare frames, and an Info frame in the
middle of a stream ends the decoder after the first copy.
"""
import hashlib
import json
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave
import zlib
from array import array

HERE = os.path.dirname(os.path.abspath(__file__))
SEED = os.path.join(HERE, "..", "..", "src", "DocStore", "seed")
FILES = os.path.join(SEED, "files")
RATE = 22050  # synthesised here; lame resamples to 44.1 kHz
LANGS = ["en", "vi", "es"]
SONG_KBPS = 48
LOOP_KBPS = 64
LIMIT_BYTES = 5 * 1024 * 1024  # the music, radio and audio folders together; the whole seed stays under 8 MB

SCALES = {
    "major": [0, 2, 4, 5, 7, 9, 11],
    "minor": [0, 2, 3, 5, 7, 8, 10],
    "dorian": [0, 2, 3, 5, 7, 9, 10],
    "mixolydian": [0, 2, 4, 5, 7, 9, 10],
}
# chord roots as scale degrees, one chord a bar
PROGRESSIONS = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 4, 3], [5, 3, 0, 4], [0, 6, 5, 4], [0, 3, 5, 4]]
RHYTHMS = [  # note lengths in beats, each bar 4 beats
    [1, 1, 1, 1], [0.5, 0.5, 1, 1, 1], [1.5, 0.5, 1, 1], [0.5] * 8, [2, 1, 1], [1, 0.5, 0.5, 2],
    [0.75, 0.25, 1, 0.5, 0.5, 1],
]
TIMBRES = {
    # harmonic amplitudes, attack, decay to sustain, sustain level, release (seconds)
    "flute": ([1.0, 0.12, 0.05], 0.04, 0.1, 0.8, 0.08),
    "square": ([1.0, 0, 0.33, 0, 0.2, 0, 0.14], 0.01, 0.08, 0.6, 0.05),
    "saw": ([1.0, 0.5, 0.33, 0.25, 0.2, 0.16], 0.01, 0.12, 0.55, 0.06),
    "organ": ([1.0, 0.6, 0.4, 0, 0.2], 0.02, 0.05, 0.9, 0.05),
    "bell": ([1.0, 0, 0.5, 0, 0, 0.3], 0.002, 0.5, 0.15, 0.3),
    "pluck": ([1.0, 0.45, 0.25, 0.12], 0.003, 0.25, 0.1, 0.1),
}


def rng_for(ident):
    return random.Random(int(hashlib.sha256(ident.encode("utf-8")).hexdigest()[:16], 16))


def midi_hz(note):
    return 440.0 * 2 ** ((note - 69) / 12.0)


def tone(freq, seconds, timbre, volume):
    harmonics, attack, decay, sustain, release = TIMBRES[timbre]
    n = int(seconds * RATE)
    if n <= 0:
        return []
    parts = [(a, 2 * math.pi * freq * (k + 1) / RATE) for k, a in enumerate(harmonics) if a and freq * (k + 1) < RATE / 2]
    norm = volume / sum(a for a, _ in parts)
    a_n, d_n, r_n = max(1, int(attack * RATE)), max(1, int(decay * RATE)), max(1, int(release * RATE))
    out = [0.0] * n
    for i in range(n):
        if i < a_n:
            env = i / a_n
        elif i < a_n + d_n:
            env = 1 - (1 - sustain) * (i - a_n) / d_n
        else:
            env = sustain
        if i > n - r_n:
            env *= (n - i) / r_n
        out[i] = env * norm * sum(a * math.sin(w * i) for a, w in parts)
    return out


def kick(volume):
    n = int(0.18 * RATE)
    phase, out = 0.0, []
    for i in range(n):
        t = i / RATE
        phase += 2 * math.pi * (45 + 80 * math.exp(-t * 30)) / RATE
        out.append(volume * math.exp(-t * 18) * math.sin(phase))
    return out


def snare(volume, noise):
    n = int(0.14 * RATE)
    return [volume * math.exp(-i / RATE * 28) * (0.75 * noise.uniform(-1, 1) + 0.25 * math.sin(2 * math.pi * 185 * i / RATE)) for i in range(n)]


def hat(volume, noise):
    n = int(0.035 * RATE)
    last, out = 0.0, []
    for i in range(n):
        x = noise.uniform(-1, 1)
        out.append(volume * math.exp(-i / RATE * 90) * (x - last))  # differenced noise: the highs only
        last = x
    return out


def mix(track, at, sound, pan=0.0):
    """Adds a mono sound into a stereo track (two arrays) at a second, panned -1 left to 1 right."""
    left, right = track
    start = int(at * RATE)
    gl, gr = math.cos((pan + 1) * math.pi / 4), math.sin((pan + 1) * math.pi / 4)
    end = min(len(left), start + len(sound))
    for i in range(start, end):
        s = sound[i - start]
        left[i] += s * gl
        right[i] += s * gr


def compose(ident, seconds, loop=False, jingle=False):
    """A piece of about the given length: its key, scale, tempo, timbre and tunes come from its id."""
    r = rng_for(ident)
    noise = rng_for(ident + "/noise")
    root = r.randint(48, 59)
    scale = SCALES[r.choice(sorted(SCALES))]
    tempo = r.randint(84, 138)
    timbre = r.choice(sorted(TIMBRES))
    bass_timbre = r.choice(["flute", "organ", "pluck"])
    progression = r.choice(PROGRESSIONS)
    beat = 60.0 / tempo
    bar = 4 * beat
    bars = max(2, int(round(seconds / bar)))
    if jingle:
        # a jingle fills its seconds exactly, its fade included: the tempo gives way
        bars = 2 + root % 2
        beat = (seconds - 0.6) / bars / 4
        bar = 4 * beat
        tempo = int(round(60 / beat))
    total = bars * bar
    n = int(total * RATE) + (0 if loop else int(0.6 * RATE))
    track = (array("d", [0.0]) * n, array("d", [0.0]) * n)

    def degree(d, octave=0):
        return root + 12 * (octave + d // 7) + scale[d % 7]

    # a four-bar tune, played again with small changes, and a second tune in the middle
    def tune(seed_offset):
        tr = random.Random(r.random() + seed_offset)
        bars_out, step = [], tr.randint(7, 11)
        for b in range(4):
            rhythm = tr.choice(RHYTHMS)
            notes = []
            for length in rhythm:
                step = max(4, min(16, step + tr.choice([-2, -1, -1, 0, 1, 1, 2, 3])))
                notes.append((step, length, tr.random() < 0.08))
            bars_out.append(notes)
        return bars_out

    a_tune, b_tune = tune(0.1), tune(0.7)
    melody_cache = {}
    swing = r.choice([0.0, 0.0, 0.04])
    drums = not jingle and r.random() < 0.85
    for b in range(bars):
        start = b * bar
        chord = progression[b % len(progression)]
        if jingle:
            # a rising arpeggio, then the home chord held to the end
            if b < bars - 1:
                for k in range(8):
                    note = degree(chord + [0, 2, 4, 7][k % 4], 1 + k // 4)
                    mix(track, start + k * bar / 8, tone(midi_hz(note), bar / 8 * 1.2, timbre, 0.32), -0.2 + 0.05 * k)
            else:
                for k, d in enumerate([0, 2, 4, 7]):
                    mix(track, start + k * 0.03, tone(midi_hz(degree(d, 1)), bar, timbre, 0.2), -0.3 + 0.2 * k)
            mix(track, start, tone(midi_hz(degree(chord, -1)), bar * 0.9, bass_timbre, 0.3))
            continue
        phrase = b_tune if (b // 4) % 4 == 2 else a_tune
        t = start
        for step, length, rest in phrase[b % 4]:
            d = step + (chord if step % 7 in (0, 2, 4) else 0) % 2
            if not rest:
                key = (d, length)
                if key not in melody_cache:
                    melody_cache[key] = tone(midi_hz(degree(d)), length * beat * 0.92, timbre, 0.3)
                mix(track, t + (swing if (t - start) % beat else 0), melody_cache[key], -0.25)
            t += length * beat
        # bass: the chord's root on the beats, its fifth before the bar turns
        for k in range(4):
            d = chord if k < 3 else chord + 4
            key = ("bass", d)
            if key not in melody_cache:
                melody_cache[key] = tone(midi_hz(degree(d, -2)), beat * 0.85, bass_timbre, 0.38)
            mix(track, start + k * beat, melody_cache[key], 0.05)
        # a soft chord pad under it all
        key = ("pad", chord)
        if key not in melody_cache:
            pad = [0.0] * int(bar * RATE)
            for d in (0, 2, 4):
                for i, s in enumerate(tone(midi_hz(degree(chord + d, 0)), bar, "flute", 0.07)):
                    pad[i] += s
            melody_cache[key] = pad
        mix(track, start, melody_cache[key], 0.3)
        if drums:
            for k in range(4):
                if k in (0, 2):
                    mix(track, start + k * beat, kick(0.55))
                if k in (1, 3):
                    mix(track, start + k * beat, snare(0.22, noise), 0.1)
            for k in range(8):
                mix(track, start + k * beat / 2 + (swing if k % 2 else 0), hat(0.12, noise), 0.45)

    left, right = track
    peak = max(1e-9, max(max(abs(x) for x in left), max(abs(x) for x in right)))
    gain = 0.89 / peak
    fade_in = 0 if loop else int(0.05 * RATE)
    fade_out = 0 if loop else int(min(2.0, total / 4) * RATE)
    out = array("h", [0]) * (2 * n)
    for i in range(n):
        g = gain
        if i < fade_in:
            g *= i / fade_in
        if fade_out and i > n - fade_out:
            g *= (n - i) / fade_out
        out[2 * i] = int(max(-32767, min(32767, left[i] * g * 32767)))
        out[2 * i + 1] = int(max(-32767, min(32767, right[i] * g * 32767)))
    return out, tempo, timbre, root


def encode(samples, path, kbps, info_frame=True):
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "in.wav")
        with wave.open(wav, "wb") as w:
            w.setnchannels(2)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(samples.tobytes())
        args = ["lame", "--quiet", "--noreplaygain", "-b", str(kbps), "--cbr", "--resample", "44.1", "-m", "j"]
        if not info_frame:
            args.append("-t")
        subprocess.run(args + [wav, path], check=True)


def png(path, ident, size=96):
    """A record sleeve: two colours from the id, a ring and a label in the middle."""
    r = rng_for(ident + "/picture")
    hue = r.random()

    def colour(h, s, v):
        i = int(h * 6) % 6
        f = h * 6 - int(h * 6)
        p, q, t = v * (1 - s), v * (1 - f * s), v * (1 - (1 - f) * s)
        rgb = [(v, t, p), (q, v, p), (p, v, t), (p, q, v), (t, p, v), (v, p, q)][i]
        return [int(c * 255) for c in rgb]

    top, bottom, label = colour(hue, 0.55, 0.95), colour((hue + 0.12) % 1, 0.75, 0.55), colour((hue + 0.5) % 1, 0.6, 0.95)
    rows = bytearray()
    c = (size - 1) / 2
    for y in range(size):
        rows.append(0)
        for x in range(size):
            k = y / (size - 1)
            px = [int(top[j] * (1 - k) + bottom[j] * k) for j in range(3)]
            d = math.hypot(x - c, y - c)
            if d < size * 0.40:
                px = [20, 20, 24] if int(d) % 5 else [45, 45, 52]
            if d < size * 0.14:
                px = label
            if d < size * 0.03:
                px = [240, 240, 240]
            rows.extend(px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    body = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 2, 0, 0, 0))
    body += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(body)


def song_id(lang, index):
    return f"song_{lang}_{index + 1:02d}"


def documents():
    data = json.load(open(os.path.join(HERE, "data", "music.json"), encoding="utf-8"))
    songs, plan = [], []
    for li, lang in enumerate(LANGS):
        for i, s in enumerate(data["songs"][lang]):
            ident = song_id(lang, i)
            jingle = s["genre"] == "Jingle"
            seconds = 6 if jingle else rng_for(ident + "/length").randint(20, 27)
            # newest first in the list: a day apart, each language its own hour
            day, hour = 28 - i * 3, 9 + li
            fields = {
                "name": s["name"], "name_lower": s["name"].lower(), "artist": s["artist"], "album": s["album"],
                "genre": s["genre"], "year": s["year"], "lyrics": s["lyrics"],
                "avatar": f"files/music/{ident}.png", "mp3": f"files/music/{ident}.mp3",
                "link_store": f"https://velmora.app/store/?p=song&id={ident}", "lang": lang,
                "publishedAt": f"2025-05-{day:02d}T{hour:02d}:{(i * 7) % 60:02d}:00Z",
            }
            songs.append({"id": ident, "fields": fields})
            plan.append(("music", ident, seconds, False, jingle))
    radio = []
    for s in data["stations"]:
        radio.append({"id": s["id"], "fields": {"name": s["name"], "url": f"stream/radio/{s['id']}.mp3", "icon": f"files/radio/{s['id']}.png"}})
        plan.append(("radio", s["id"], 20, True, False))
    audio = []
    for s in data["soundtracks"]:
        audio.append({"id": s["id"], "fields": {"id": s["id"], "name": s["name"], "mp3": f"files/audio/{s['id']}.mp3"}})
        plan.append(("audio", s["id"], 12, True, False))
    return songs, radio, audio, plan


def write_json(name, docs):
    with open(os.path.join(SEED, name + ".json"), "w", encoding="utf-8") as f:
        f.write("[\n" + ",\n".join(json.dumps(d, ensure_ascii=False, separators=(",", ":")) for d in docs) + "\n]\n")


def mp3_seconds(path):
    """Length of a constant-bitrate MP3 from its size and first frame header (checks it is one)."""
    data = open(path, "rb").read()
    i = data.find(b"\xff")
    while i >= 0 and not (i + 1 < len(data) and data[i + 1] & 0xE0 == 0xE0):
        i = data.find(b"\xff", i + 1)
    if i < 0:
        raise ValueError(path + " holds no MPEG frame")
    b = data[i + 2]
    kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320][b >> 4]
    rate = [44100, 48000, 32000][(b >> 2) & 3]
    return len(data) * 8 / (kbps * 1000), rate, data[i:i + 40]


def check():
    songs, radio, audio, plan = documents()
    faults = []
    for name, docs in (("song", songs), ("radio", radio), ("audio", audio)):
        path = os.path.join(SEED, name + ".json")
        if not os.path.exists(path) or json.load(open(path, encoding="utf-8")) != docs:
            faults.append(f"{name}.json differs from what data/music.json makes")
    for folder, ident, seconds, loop, jingle in plan:
        mp3 = os.path.join(FILES, folder, ident + ".mp3")
        if not os.path.exists(mp3):
            faults.append("missing " + mp3)
            continue
        length, rate, head = mp3_seconds(mp3)
        if rate != 44100:
            faults.append(f"{mp3}: {rate} Hz, not 44100")
        if abs(length - seconds) > 1.5 + seconds * 0.1 and not loop:
            faults.append(f"{mp3}: {length:.1f} s, meant {seconds}")
        if loop and (b"Info" in head or b"Xing" in head):
            faults.append(f"{mp3}: a loop must not start with an Info frame (encode with -t)")
        if folder in ("music", "radio") and not os.path.exists(os.path.join(FILES, folder, ident + ".png")):
            faults.append(f"missing picture of {ident}")
    for lang in LANGS:
        mine = [d for d in songs if d["fields"]["lang"] == lang]
        if len([d for d in mine if d["fields"]["genre"] != "Jingle"]) < 8:
            faults.append(f"{lang}: fewer than 8 songs")
    total = sum(os.path.getsize(os.path.join(dp, f)) for d in ("music", "radio", "audio") for dp, _, fs in os.walk(os.path.join(FILES, d)) for f in fs)
    if total > LIMIT_BYTES:
        faults.append(f"the music files take {total} bytes, more than {LIMIT_BYTES}")
    for f in faults:
        print("gen_music:", f, file=sys.stderr)
    return not faults


def main():
    if "--check" in sys.argv:
        sys.exit(0 if check() else 1)
    if shutil.which("lame") is None:
        sys.exit("gen_music: lame is needed to write the music (apt-get install lame)")
    songs, radio, audio, plan = documents()
    for folder in ("music", "radio", "audio"):
        os.makedirs(os.path.join(FILES, folder), exist_ok=True)
    for folder, ident, seconds, loop, jingle in plan:
        samples, tempo, timbre, root = compose(ident, seconds, loop=loop, jingle=jingle)
        encode(samples, os.path.join(FILES, folder, ident + ".mp3"), LOOP_KBPS if folder == "radio" else SONG_KBPS, info_frame=not loop)
        if folder in ("music", "radio"):
            png(os.path.join(FILES, folder, ident + ".png"), ident)
        print(f"{folder}/{ident}: {len(samples) / 2 / RATE:.1f} s, {tempo} bpm, {timbre}, key {root}", flush=True)
    write_json("song", songs)
    write_json("radio", radio)
    write_json("audio", audio)
    sys.exit(0 if check() else 1)


if __name__ == "__main__":
    main()
