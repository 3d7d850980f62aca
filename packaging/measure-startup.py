#!/usr/bin/env python3
"""Start-up of the published builds side by side, in one run: process start to the first picture and to the first
game frame drawn in the window (under the virtual display this is started in), headless start-up, peak memory and
size on disk.

Run through packaging/measure-startup.sh, which publishes the builds and starts the virtual display.
Usage: measure-startup.py ROUNDS NAME=FOLDER...
"""
import os
import statistics
import subprocess
import sys
import tempfile
import time


def program(folder):
    return os.path.join(folder, "OrbitWard")


def run(folder, args, watch=None, also=None):
    """Runs the program once; returns (seconds to the first line containing `watch`, seconds to exit, peak RSS MiB),
    with the seconds to the first line containing `also` appended to the list `also[1]`."""
    with tempfile.TemporaryDirectory() as data:
        start = time.monotonic()
        p = subprocess.Popen([program(folder), *args, "--data-dir", data], stdout=subprocess.PIPE,
                             stderr=subprocess.STDOUT, text=True, bufsize=1)
        seen = None
        also_seen = False
        for line in p.stdout:
            if seen is None and watch and watch in line:
                seen = time.monotonic() - start
            if also and not also_seen and also[0] in line:
                also[1].append(time.monotonic() - start)
                also_seen = True
        _, status, usage = os.wait4(p.pid, 0)
        end = time.monotonic() - start
        p.returncode = os.waitstatus_to_exitcode(status)
        if p.returncode != 0 or (watch and seen is None):
            sys.exit(f"{folder}: exit {p.returncode}, '{watch}' {'seen' if seen else 'not seen'}")
        return seen, end, usage.ru_maxrss / 1024


def run_plain(folder):
    """Seconds for `--version`: the runtime's own start and exit, with none of the game's."""
    start = time.monotonic()
    subprocess.run([program(folder), "--version"], check=True, stdout=subprocess.DEVNULL)
    return time.monotonic() - start


def size_mib(folder):
    total = 0
    for root, _, files in os.walk(folder):
        total += sum(os.path.getsize(os.path.join(root, f)) for f in files)
    return total / 2**20


def main():
    rounds = int(sys.argv[1])
    builds = dict(a.split("=", 1) for a in sys.argv[2:])
    with tempfile.TemporaryDirectory() as work:
        # The first frame is drawn, then its screenshot saved (the line we wait for), then the game quits.
        script = os.path.join(work, "first-frame.txt")
        with open(script, "w") as f:
            f.write(f"0 screenshot {work}/first.png\n0 quit\n")
        results = {name: {"version": [], "picture": [], "frame": [], "window_exit": [], "headless": [], "headless_rss": [], "play_rss": []}
                   for name in builds}
        for name, folder in builds.items():   # one unmeasured start each, so every build starts with warm file caches
            run(folder, ["--headless", "--seconds", "0.1"])
        for _ in range(rounds):   # interleaved, so a busy moment of the machine hits every build alike
            for name, folder in builds.items():
                r = results[name]
                r["version"].append(run_plain(folder))
                seen, end, _ = run(folder, ["--input", script], watch="Screenshot saved",
                                   also=("First picture drawn", r["picture"]))
                r["frame"].append(seen)
                r["window_exit"].append(end)
                _, end, rss = run(folder, ["--headless", "--seconds", "0.1"])
                r["headless"].append(end)
                r["headless_rss"].append(rss)
        for name, folder in builds.items():   # memory over the first 5 s in the window: the splash and into the menu
            results[name]["play_rss"].append(run(folder, ["--seconds", "5", "--seed", "3"])[2])

    ms = lambda xs: f"{statistics.median(xs) * 1000:.0f} ms (min {min(xs) * 1000:.0f})"
    print(f"{rounds} rounds, medians; {os.cpu_count()} cores, load average {os.getloadavg()[0]:.1f}")
    print("| build | runtime alone (`--version`) | first picture in the window | first game frame in the window | window start to exit | headless start to exit (6 frames) "
          "| peak memory headless | peak memory, first 5 s in the window | size on disk |")
    print("|---|---|---|---|---|---|---|---|---|")
    for name, folder in builds.items():
        r = results[name]
        print(f"| {name} | {ms(r['version'])} | {ms(r['picture'])} | {ms(r['frame'])} | {ms(r['window_exit'])} | {ms(r['headless'])} "
              f"| {statistics.median(r['headless_rss']):.0f} MiB | {r['play_rss'][0]:.0f} MiB | {size_mib(folder):.1f} MiB |")


if __name__ == "__main__":
    main()
