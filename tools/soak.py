#!/usr/bin/env python3
"""A long headless run of the game with a throw every second, watched for faults, memory growth and progress.

Builds the executable in Release into a temporary folder, runs it headless (a fresh data folder, so it starts at
the first level) for the given frames with a throw every 60 frames (up the middle and to either side in turn), samples the
process's resident memory while it runs, and reports:
  - the exit code, and every error or exception line of the log (there must be none);
  - resident memory: peak, final, and the median of each tenth of the run (flat means the last three tenths stay
    within 10 % of tenths 4-6; the start is warm-up); every sample goes to memory.csv beside the log;
  - the level index: the levels loaded, first and last index (it must advance).
Exits 0 when all of that holds, 1 otherwise. Not run by CI: 600,000 frames take minutes.

Usage: python3 tools/soak.py [frames]   (default 600000)
"""

import os
import re
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
# Throws in turn up the middle and to either side (pixels from the bottom-left of the 540x960 screen), so that
# enemies off the centre line fall too and the run gets through the levels.
THROWS = ["270,150,270,650", "270,150,150,700", "270,150,390,700", "270,150,230,800", "270,150,310,800"]
INTERVAL = 60  # frames between throws: one a second at the default 1/60 s
SAMPLE_SECONDS = 0.5


def rss_kb(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1])
    except OSError:
        pass
    return None


def main():
    frames = int(sys.argv[1]) if len(sys.argv) > 1 else 600_000
    work = tempfile.mkdtemp(prefix="starlash-soak-")
    app = os.path.join(work, "app")
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "Starlash"), "-o", app],
                   check=True, stdout=subprocess.DEVNULL)
    args = ["dotnet", os.path.join(app, "Starlash.dll"), "--headless", "--frames", str(frames),
            "--data-dir", os.path.join(work, "data")]
    for n, f in enumerate(range(INTERVAL // 2, frames, INTERVAL)):
        args += ["--drag", f"{THROWS[n % len(THROWS)]}@{f}"]
    log_path = os.path.join(work, "run.log")

    started = time.monotonic()
    with open(log_path, "w") as log:
        p = subprocess.Popen(args, stdout=log, stderr=subprocess.STDOUT)
        samples = []

        def sample():
            while p.poll() is None:
                kb = rss_kb(p.pid)
                if kb is not None:
                    samples.append(kb)
                time.sleep(SAMPLE_SECONDS)

        sampler = threading.Thread(target=sample, daemon=True)
        sampler.start()
        code = p.wait()
        sampler.join()
    elapsed = time.monotonic() - started

    with open(log_path, errors="replace") as f:
        lines = f.read().splitlines()
    faults = [l for l in lines if l.startswith("[error]") or l.startswith("[exception]")]
    levels = [int(m.group(1)) for m in (re.match(r"Load Level: (-?\d+) ", l) for l in lines) if m]
    summary = next((l for l in reversed(lines) if l.startswith("starlash: ")), "")

    ok = True
    print(f"run: {frames} frames, {len(range(INTERVAL // 2, frames, INTERVAL))} throws, {elapsed:.0f} s wall; {summary}")
    print(f"exit code: {code}")
    ok &= code == 0
    print(f"errors and exceptions logged: {len(faults)}")
    for l in faults[:10]:
        print("   ", l[:200])
    ok &= not faults
    with open(os.path.join(work, "memory.csv"), "w") as f:
        f.write("sample,rss_kb\n")
        for i, kb in enumerate(samples):
            f.write(f"{i},{kb}\n")
    if len(samples) >= 20:
        tenth = len(samples) // 10
        medians = [statistics.median(samples[i * tenth:(i + 1) * tenth]) for i in range(10)]
        print(f"resident memory: peak {max(samples) / 1024:.0f} MB, final {samples[-1] / 1024:.0f} MB "
              f"({len(samples)} samples every {SAMPLE_SECONDS} s)")
        print("  median of each tenth (MB): " + " ".join(f"{m / 1024:.0f}" for m in medians))
        # Memory climbs while the first levels, the JIT and the heap settle; flat means it stops climbing: the last
        # three tenths stay within 10 % of the three before them.
        settled, last = statistics.median(samples[3 * tenth:6 * tenth]), statistics.median(samples[7 * tenth:])
        print(f"  tenths 4-6: {settled / 1024:.0f} MB, tenths 8-10: {last / 1024:.0f} MB ({last / settled - 1:+.1%})")
        ok &= last <= settled * 1.10
    else:
        print(f"resident memory: too few samples ({len(samples)})")
    if levels:
        print(f"levels loaded: {len(levels)}, index {levels[0]} -> {levels[-1]} (highest {max(levels)})")
    ok &= len(levels) > 1 and max(levels) > levels[0]
    print(f"log: {log_path}")
    print("OK" if ok else "FAILED")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
