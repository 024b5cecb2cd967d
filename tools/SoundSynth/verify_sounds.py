#!/usr/bin/env python3
"""Checks rendered sounds: format, no clipping, not silent, little DC, quiet ends, seamless music loop.

usage: verify_sounds.py <sounds dir>
"""
import math
import struct
import sys
import wave
from pathlib import Path

LOOPS = {"LevelSelectMusic"}
CLIP_LIMIT = 32767 * 10 ** (-0.5 / 20)   # anything above -0.5 dBFS counts as clipping risk
SILENT_RMS_DB = -40.0
MAX_DC = 0.002                           # of full scale
MAX_EDGE = 0.002                         # first/last sample of a one-shot, of full scale


def read(path):
    with wave.open(str(path), "rb") as w:
        assert w.getnchannels() == 1, "not mono"
        assert w.getsampwidth() == 2, "not 16-bit"
        rate = w.getframerate()
        frames = w.readframes(w.getnframes())
    return rate, list(struct.unpack("<%dh" % (len(frames) // 2), frames))


def db(x):
    return 20 * math.log10(x) if x > 0 else float("-inf")


def check(path):
    rate, s = read(path)
    n = len(s)
    problems = []
    peak = max(abs(v) for v in s)
    rms = math.sqrt(sum(v * v for v in s) / n)
    dc = sum(s) / n / 32768
    if peak >= CLIP_LIMIT:
        problems.append("peak too close to full scale")
    if db(rms / 32768) < SILENT_RMS_DB:
        problems.append("nearly silent")
    if abs(dc) > MAX_DC:
        problems.append("DC offset %.4f" % dc)

    diffs = [abs(s[i + 1] - s[i]) for i in range(n - 1)]
    typical = sorted(diffs)[int(len(diffs) * 0.99)]  # 99th percentile step
    if path.stem in LOOPS:
        join = abs(s[0] - s[-1])
        edge = "loop join %d (p99 step %d, largest step %d)" % (join, typical, max(diffs))
        if join > typical:
            problems.append("loop join larger than normal sample steps")
    else:
        edge = "ends %d / %d" % (s[0], s[-1])
        if abs(s[0]) > MAX_EDGE * 32768 or abs(s[-1]) > MAX_EDGE * 32768:
            problems.append("does not start/end near zero")

    print("%-22s %5d Hz %7.3f s  peak %6.2f dBFS  rms %6.1f dBFS  dc %+.5f  %s  %s"
          % (path.name, rate, n / rate, db(peak / 32768), db(rms / 32768), dc, edge,
             "OK" if not problems else "FAIL: " + "; ".join(problems)))
    return not problems


def main():
    folder = Path(sys.argv[1] if len(sys.argv) > 1 else ".")
    files = sorted(folder.glob("*.wav"))
    if not files:
        print("no .wav files in", folder)
        return 1
    ok = all([check(p) for p in files])
    total = sum(p.stat().st_size for p in files)
    print("%d files, %.1f KiB" % (len(files), total / 1024))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
