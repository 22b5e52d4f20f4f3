#!/usr/bin/env python3
"""Cores used by groups of processes, and by the whole machine, over a span of time.

    scripts/wrk/cpu.py SECONDS NAME=PID[,PID...] NAME=tree:PID ...

tree:PID counts the process and all its descendants (PostgreSQL's backends, nginx's workers). Prints one line:
NAME=cores ... machine=busy/count.
"""
import os, subprocess, sys, time


def pids(spec):
    if not spec.startswith("tree:"):
        return spec.split(",")
    children = {}
    for line in subprocess.run(["ps", "-e", "-o", "pid=,ppid="], capture_output=True, text=True).stdout.splitlines():
        parts = line.split()
        if len(parts) == 2:
            children.setdefault(parts[1], []).append(parts[0])
    found, todo = [], [spec[5:]]
    while todo:
        p = todo.pop()
        found.append(p)
        todo += children.get(p, [])
    return found


def ticks(group):
    total = 0
    for p in group:
        try:
            fields = open(f"/proc/{p}/stat").read().rsplit(")", 1)[1].split()
            total += int(fields[11]) + int(fields[12])
        except OSError:
            pass  # a process that ended counts no more
    return total


def machine():
    v = list(map(int, open("/proc/stat").readline().split()[1:9]))
    return sum(v) - v[3] - v[4], sum(v)


seconds = float(sys.argv[1])
groups = {name: pids(spec) for name, spec in (a.split("=", 1) for a in sys.argv[2:])}
hz = os.sysconf("SC_CLK_TCK")
before, m0, t0 = {n: ticks(g) for n, g in groups.items()}, machine(), time.time()
time.sleep(seconds)
after, m1, elapsed = {n: ticks(g) for n, g in groups.items()}, machine(), time.time() - t0
cores = " ".join(f"{n}={(after[n] - before[n]) / hz / elapsed:.2f}" for n in groups)
busy = (m1[0] - m0[0]) / max(1, m1[1] - m0[1]) * os.cpu_count()
print(f"{cores} machine={busy:.2f}/{os.cpu_count()}")
