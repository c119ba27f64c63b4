#!/usr/bin/env python3
"""Runs a window program and measures it from outside: the time of each presented frame (the
preloaded present-stamps library), the process's processor time and peak resident memory from
/proc, sampled every few milliseconds. Prints one JSON object.

  measure.py STAMPS_SO FIRST LAST -- COMMAND...

FIRST and LAST are presented frames (1-based): processor time per frame is taken between them."""
import json, os, subprocess, sys, time

def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")

def peak_kb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmHWM:"):
                return int(line.split()[1])
    return 0

def main():
    stamps_so, first, last = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
    command = sys.argv[sys.argv.index("--") + 1:]
    log = f"/tmp/present-{os.getpid()}-{time.monotonic_ns()}.txt"
    env = dict(os.environ, LD_PRELOAD=stamps_so, COIL_PRESENT_LOG=log)
    start = time.monotonic_ns()
    p = subprocess.Popen(command, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    samples, peak = [], 0
    while p.poll() is None:
        try:
            samples.append((time.monotonic_ns(), cpu_seconds(p.pid)))
            peak = max(peak, peak_kb(p.pid))
        except (FileNotFoundError, ProcessLookupError, IndexError, ValueError):
            pass
        time.sleep(0.004)
    if p.returncode != 0:
        sys.exit(f"{command[0]} exited with {p.returncode}")
    with open(log) as f:
        presents = [int(l) for l in f if l.strip()]
    os.unlink(log)
    if len(presents) < last:
        sys.exit(f"only {len(presents)} frames presented, {last} needed")

    def cpu_at(t):  # the processor time the last sample before t saw
        best = 0.0
        for when, cpu in samples:
            if when > t: break
            best = cpu
        return best

    a, b = presents[first - 1], presents[last - 1]
    gaps = sorted((presents[i + 1] - presents[i]) / 1e6 for i in range(first - 1, last - 1))
    print(json.dumps({
        "startupMs": round((presents[0] - start) / 1e6, 1),
        "cpuBeforeFirstFrameMs": round(cpu_at(presents[0]) * 1000, 1),
        "cpuPerFrameMs": round((cpu_at(b) - cpu_at(a)) * 1000 / (last - first), 3),
        "presentIntervalMedianMs": round(gaps[len(gaps) // 2], 2),
        "presentIntervalP99Ms": round(gaps[int(len(gaps) * 0.99)], 2),
        "residentPeakMB": round(peak / 1024, 1),
        "frames": len(presents),
    }))

main()
