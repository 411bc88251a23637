#!/usr/bin/env python3
"""Writes the demo battle content: three hero skeletons, their effect and sound timelines, the sound clips
(short synthesised WAV files) and the slash sprite. Usage: python3 tools/gen_fx_content.py [OUT_DIR]   (OUT_DIR
defaults to content/). The output is the same byte for byte on every run: a test regenerates into a temporary folder
and fails when a checked-in file differs, so edit the generator, not the files."""
import json, math, os, random, struct, sys, zlib

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")

def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    mode = "wb" if isinstance(data, bytes) else "w"
    with open(full, mode) as f:
        f.write(data)

# ---- sounds: 22.05 kHz mono 16-bit PCM -------------------------------------------------------------------
RATE = 22050

def wav(samples):
    pcm = b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)
    return b"RIFF" + struct.pack("<I", 36 + len(pcm)) + b"WAVE" + b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16) \
        + b"data" + struct.pack("<I", len(pcm)) + pcm

def tone(seconds, f0, f1, decay, noise=0.0, seed=1):
    rnd = random.Random(seed)
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        t = i / n
        phase += 2 * math.pi * (f0 + (f1 - f0) * t) / RATE
        env = math.exp(-decay * t) * min(1.0, i / 200)
        out.append(0.6 * env * ((1 - noise) * math.sin(phase) + noise * (rnd.random() * 2 - 1)))
    return out

SOUNDS = {
    "swing": tone(0.25, 900, 200, 4, noise=0.6, seed=2),
    "hit": tone(0.18, 180, 60, 9, noise=0.5, seed=3),
    "zap": tone(0.35, 1500, 2500, 5, noise=0.1, seed=4),
    "boom": tone(0.6, 90, 30, 5, noise=0.7, seed=5),
    "whoosh": tone(0.4, 300, 1200, 3, noise=0.8, seed=6),
}

# ---- skeletons ------------------------------------------------------------------------------------------
def hero(name, body, skin, weapon, height, lean):
    bones = [
        {"name": "root"},
        {"name": "body", "parent": "root", "y": height * 0.55},
        {"name": "head", "parent": "body", "y": height * 0.45},
        {"name": "arm", "parent": "body", "x": 0.25, "y": height * 0.25, "rotation": -30},
        {"name": "hand", "parent": "arm", "x": 0.6},
        {"name": "legL", "parent": "root", "x": -0.15, "y": height * 0.2},
        {"name": "legR", "parent": "root", "x": 0.15, "y": height * 0.2},
    ]
    slots = [
        {"name": "legL", "bone": "legL", "attachment": {"width": 0.18, "height": height * 0.4, "color": body}},
        {"name": "legR", "bone": "legR", "attachment": {"width": 0.18, "height": height * 0.4, "color": body}},
        {"name": "torso", "bone": "body", "attachment": {"width": 0.6, "height": height * 0.6, "color": body}},
        {"name": "head", "bone": "head", "attachment": {"width": 0.42, "height": 0.42, "color": skin}},
        {"name": "arm", "bone": "arm", "attachment": {"width": 0.6, "height": 0.14, "x": 0.3, "color": skin}},
        {"name": "weapon", "bone": "hand", "attachment": {"width": 0.9, "height": 0.1, "x": 0.4, "color": weapon}},
    ]
    animations = {
        "idle": {"duration": 1.2, "bones": {
            "body": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 0.6, "x": 1.02, "y": 0.97}, {"time": 1.2, "x": 1, "y": 1}]},
            "arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.6, "angle": 8}, {"time": 1.2, "angle": 0}]}}},
        "attack": {"duration": 0.8, "bones": {
            "body": {"translate": [{"time": 0, "x": 0}, {"time": 0.3, "x": lean}, {"time": 0.8, "x": 0}]},
            "arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.2, "angle": 70}, {"time": 0.4, "angle": -80}, {"time": 0.8, "angle": 0}]}},
            "events": [{"time": 0.4, "name": "hit"}, {"time": 0.8, "name": "OnFinishAnimation"}]},
        "skill": {"duration": 1.3, "bones": {
            "root": {"translate": [{"time": 0, "y": 0}, {"time": 0.5, "y": 0.6}, {"time": 1.0, "y": 0.6}, {"time": 1.3, "y": 0}]},
            "arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.5, "angle": 100}, {"time": 0.9, "angle": -60}, {"time": 1.3, "angle": 0}]},
            "body": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 0.5, "x": 1.1, "y": 1.1}, {"time": 1.3, "x": 1, "y": 1}]}},
            "slots": {"weapon": {"color": [{"time": 0, "color": "#FFFFFF"}, {"time": 0.6, "color": "#FFF080"}, {"time": 1.3, "color": "#FFFFFF"}]}},
            "events": [{"time": 0.9, "name": "hit"}, {"time": 1.3, "name": "OnFinishAnimation"}]},
    }
    return {"name": name, "bones": bones, "slots": slots, "animations": animations}

HEROES = [
    ("hero_1", "#3A6EA5", "#F2C9A0", "#D0D8E0", 1.6, 0.3),
    ("hero_2", "#8E3B46", "#E8B890", "#FFB000", 1.8, 0.5),
    ("hero_3", "#3F7D4E", "#C8966A", "#A0E0FF", 1.4, 0.2),
]

# effect timelines: animation, frame, anchor (below the hero object), effect type, effect name. Effects that need a
# target (beams, projectiles on Bezier chains) are launched by the battle script at the same frames.
EFFECTS = {
    "hero_1": [("attack", 12, "Model/hand", "fx", "slash"), ("attack", 12, "Model", "fx", "hit"), ("skill", 15, "Model/hand", "fx", "hit"), ("skill", 27, "Model", "fx", "hit")],
    "hero_2": [("attack", 10, "Model", "fx", "hit"), ("skill", 9, "Model/hand", "fx", "slash"), ("skill", 27, "Model", "fx", "hit")],
    "hero_3": [("attack", 12, "Model/hand", "fx", "hit"), ("skill", 15, "Model/hand", "fx", "hit"), ("skill", 27, "Model", "fx", "hit")],
}
SOUND_TIMELINES = {
    "hero_1": [("attack", 6, "hero_1", "swing"), ("attack", 12, "hero_1", "hit"), ("skill", 15, "hero_1", "zap"), ("skill", 27, "hero_1", "boom")],
    "hero_2": [("attack", 4, "hero_2", "swing"), ("attack", 10, "hero_2", "hit"), ("skill", 9, "hero_2", "whoosh"), ("skill", 27, "hero_2", "boom")],
    "hero_3": [("attack", 12, "hero_3", "whoosh"), ("skill", 15, "hero_3", "zap"), ("skill", 27, "hero_3", "boom")],
}

def slash_pixel(x, y, size):
    dx, dy = (x - size / 2) / (size / 2), (y - size / 2) / (size / 2)
    r = math.hypot(dx, dy)
    band = max(0.0, 1 - abs(r - 0.75) / 0.18) * max(0.0, min(1.0, (dy + 0.2) * 2))
    return (255, 255, 230, int(255 * band))

def png(size, pixel):
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            row += bytes(pixel(x, y, size))
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")

def main():
    for name, samples in SOUNDS.items():
        for h, *_ in HEROES:
            write(f"AssetBundles/Audio/{h}/{name}.wav", wav(samples))
    for h in HEROES:
        write(f"skeletons/{h[0]}.json", json.dumps(hero(*h), indent=1) + "\n")
    for h, rows in EFFECTS.items():
        write(f"timelines/csv/client/animation_effect/{h}.csv", "anim,frame,anchor,type,name\n" + "".join(",".join(map(str, r)) + "\n" for r in rows))
    for h, rows in SOUND_TIMELINES.items():
        write(f"timelines/csv/client/animation_sound/{h}.csv", "anim,frame,folder,file\n" + "".join(",".join(map(str, r)) + "\n" for r in rows))
    write("sprites/fx/slash.png", png(64, slash_pixel))
    # a plain white square for bars and the battlefield (tinted by its sprite renderer)
    write("sprites/fx/white.png", png(100, lambda x, y, size: (255, 255, 255, 255)))

if __name__ == "__main__":
    main()
