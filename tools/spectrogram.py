#!/usr/bin/env python3
"""Looks at a recording of the game's sound (the WAV that --audio-out writes): prints its levels and draws a
spectrogram.

    python3 tools/spectrogram.py IN.wav [OUT.png] [--from S] [--seconds N] [--step S]

Levels: one line per step (default 1 s) over the whole file with the RMS and the peak of the louder channel in
dBFS, the left/right balance, and the samples at full scale (clipped). A closing line gives the whole file's
figures. OUT.png, when given, is a spectrogram of the stretch from S (default 0) lasting N seconds (default 10):
time runs to the right at 100 columns a second, frequency upwards on a log scale from 40 Hz to 16 kHz, loudness
from dark blue (-100 dB) over red to yellow-white (0 dB); ticks every second along the bottom (longer every 5 s)
and at 100 Hz, 1 kHz and 10 kHz on the left, with the second written under every fifth tick.
Needs only the standard library (16-bit PCM files, mono or stereo).
"""
import argparse
import cmath
import math
import struct
import sys
import zlib

FFT = 2048
HOP_SECONDS = 0.01
ROWS = 256
LOW_HZ, HIGH_HZ = 40.0, 16000.0
FLOOR_DB = -100.0


def read_wav(path):
    """(rate, channels, frames as lists of ints per channel)."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        sys.exit(f"{path}: not a WAV file")
    pos, fmt, pcm = 12, None, None
    while pos + 8 <= len(data):
        cid, size = data[pos:pos + 4], struct.unpack_from("<I", data, pos + 4)[0]
        body = data[pos + 8:pos + 8 + size]
        if cid == b"fmt ":
            fmt = struct.unpack_from("<HHIIHH", body)
        elif cid == b"data":
            pcm = body
        pos += 8 + size + (size & 1)
    if fmt is None or pcm is None:
        sys.exit(f"{path}: no fmt or data chunk")
    tag, channels, rate, _, _, bits = fmt
    if tag != 1 or bits != 16:
        sys.exit(f"{path}: only 16-bit PCM is read (format {tag}, {bits} bits)")
    n = len(pcm) // (2 * channels)
    samples = struct.unpack_from(f"<{n * channels}h", pcm)
    return rate, channels, [samples[c::channels] for c in range(channels)]


def db(x):
    return 20 * math.log10(x) if x > 0 else float("-inf")


def fmt_db(x):
    return "  -inf" if x == float("-inf") else f"{x:6.1f}"


def levels(rate, chans, step):
    n = len(chans[0])
    per = max(1, int(round(step * rate)))
    print(f"{n / rate:.2f} s, {rate} Hz, {len(chans)} channel(s)")
    print("    from    RMS dB   peak dB   L-R dB  clipped")
    total_sq = [0.0] * len(chans)
    total_peak, total_clip = 0, 0
    for start in range(0, n, per):
        end = min(n, start + per)
        rms, peak, clip = [], 0, 0
        for c, ch in enumerate(chans):
            seg = ch[start:end]
            sq = sum(s * s for s in seg)
            total_sq[c] += sq
            rms.append(math.sqrt(sq / len(seg)) / 32768)
            peak = max(peak, max(abs(s) for s in seg))
            clip += sum(1 for s in seg if s >= 32767 or s <= -32768)
        total_peak, total_clip = max(total_peak, peak), total_clip + clip
        bal = db(rms[0]) - db(rms[1]) if len(rms) == 2 and rms[0] > 0 and rms[1] > 0 else 0.0
        print(f"{start / rate:8.2f}  {fmt_db(db(max(rms)))}    {fmt_db(db(peak / 32768))}   {bal:6.1f}  {clip:7d}")
    rms_all = max(math.sqrt(t / n) / 32768 for t in total_sq) if n else 0
    print(f"whole file: RMS {fmt_db(db(rms_all)).strip()} dBFS, peak {fmt_db(db(total_peak / 32768)).strip()} dBFS, "
          f"{total_clip} samples at full scale")


def fft(a):
    """In-place iterative radix-2 FFT of a list of complex numbers (length a power of two)."""
    n = len(a)
    j = 0
    for i in range(1, n):
        bit = n >> 1
        while j & bit:
            j ^= bit
            bit >>= 1
        j |= bit
        if i < j:
            a[i], a[j] = a[j], a[i]
    size = 2
    while size <= n:
        w = cmath.exp(-2j * math.pi / size)
        half = size // 2
        tw = [w ** k for k in range(half)]
        for start in range(0, n, size):
            for k in range(half):
                u = a[start + k]
                v = a[start + k + half] * tw[k]
                a[start + k] = u + v
                a[start + k + half] = u - v
        size *= 2
    return a


def colour(t):
    """0 … 1 to a dark-blue, purple, red, yellow, white ramp."""
    stops = [(0.0, (0, 0, 16)), (0.3, (60, 0, 120)), (0.55, (200, 20, 60)), (0.8, (255, 170, 0)), (1.0, (255, 255, 230))]
    t = min(1.0, max(0.0, t))
    for (t0, c0), (t1, c1) in zip(stops, stops[1:]):
        if t <= t1:
            f = (t - t0) / (t1 - t0)
            return tuple(int(c0[i] + (c1[i] - c0[i]) * f) for i in range(3))
    return stops[-1][1]


# 3 × 5 digits for the time labels.
DIGITS = ["111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
          "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111"]


def spectrogram(rate, chans, start_s, seconds, out):
    mono = [sum(c[i] for c in chans) / (len(chans) * 32768) for i in range(len(chans[0]))]
    hop = int(rate * HOP_SECONDS)
    first = int(start_s * rate)
    cols = max(1, int(seconds / HOP_SECONDS))
    window = [0.5 - 0.5 * math.cos(2 * math.pi * i / (FFT - 1)) for i in range(FFT)]
    norm = sum(window) / 2
    # The FFT bins each row of the picture spans (log frequency).
    edges = [LOW_HZ * (HIGH_HZ / LOW_HZ) ** (r / ROWS) for r in range(ROWS + 1)]
    bins = [(max(1, int(edges[r] * FFT / rate)), max(1, int(edges[r + 1] * FFT / rate))) for r in range(ROWS)]
    margin_l, margin_b = 6, 12
    width, height = cols + margin_l, ROWS + margin_b
    img = [[(0, 0, 0)] * width for _ in range(height)]
    for col in range(cols):
        centre = first + col * hop
        frame = [complex(mono[centre - FFT // 2 + i] * window[i], 0) if 0 <= centre - FFT // 2 + i < len(mono) else 0j
                 for i in range(FFT)]
        spec = fft(frame)
        mags = [abs(spec[k]) / norm for k in range(FFT // 2)]
        for r, (b0, b1) in enumerate(bins):
            m = max(mags[b0:max(b1, b0 + 1)])
            d = db(m) if m > 0 else FLOOR_DB
            img[ROWS - 1 - r][margin_l + col] = colour((d - FLOOR_DB) / -FLOOR_DB)
    white = (230, 230, 230)
    for hz in (100, 1000, 10000):
        r = ROWS - 1 - int(ROWS * math.log(hz / LOW_HZ) / math.log(HIGH_HZ / LOW_HZ))
        for x in range(margin_l - 4, margin_l):
            img[r][x] = white
    for sec in range(int(math.ceil(start_s)), int(start_s + seconds) + 1):
        x = margin_l + int((sec - start_s) / HOP_SECONDS)
        if x >= width:
            continue
        for y in range(ROWS, ROWS + (5 if sec % 5 == 0 else 2)):
            img[y][x] = white
        if sec % 5 == 0:
            text = str(sec)
            for k, ch in enumerate(text):
                glyph = DIGITS[int(ch)]
                for gy in range(5):
                    for gx in range(3):
                        px = x + 2 + k * 4 + gx
                        if glyph[gy * 3 + gx] == "1" and px < width:
                            img[ROWS + 6 + gy][px] = white
    write_png(out, img)
    print(f"{out}: {width} x {height}, {start_s:g} s to {start_s + seconds:g} s")


def write_png(path, img):
    h, w = len(img), len(img[0])
    raw = b"".join(b"\x00" + bytes(v for px in row for v in px) for row in img)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    p = argparse.ArgumentParser(description="Levels and a spectrogram of a WAV recording.")
    p.add_argument("wav")
    p.add_argument("png", nargs="?")
    p.add_argument("--from", dest="start", type=float, default=0.0)
    p.add_argument("--seconds", type=float, default=10.0)
    p.add_argument("--step", type=float, default=1.0)
    a = p.parse_args()
    rate, _, chans = read_wav(a.wav)
    if not chans[0]:
        sys.exit(f"{a.wav}: no samples")
    levels(rate, chans, a.step)
    if a.png:
        spectrogram(rate, chans, a.start, a.seconds, a.png)


if __name__ == "__main__":
    main()
