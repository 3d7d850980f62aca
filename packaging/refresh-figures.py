#!/usr/bin/env python3
"""Measures the README's figures again and writes them into it, each with the date it was measured:

  packaging/refresh-figures.py [startup] [pool] [tests]   (default: all three; run from anywhere)

  startup  packaging/measure-startup.sh ROUNDS (ROUNDS from $FIGURE_ROUNDS, default 10): the start-up table, every
           column the script prints, sizes on disk included (a couple of minutes)
  pool     the PoolBenchmarks (BenchmarkDotNet, Release): time and allocation of a pooled and a fresh launch
  tests    the wall time of the fast inner loop, `dotnet test --filter "Category!=Window"`, after a build

Each figure sits in the README between <!-- figures:NAME --> and <!-- /figures:NAME -->; what is between them is
replaced, so the README says nothing of its own there. Standard library only.
"""
import csv
import datetime
import re
import subprocess
import sys
import time
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
README = ROOT / "README.md"


def today():
    return datetime.date.today().isoformat()


def run(command, **kwargs):
    print(f"refresh-figures: {' '.join(command)}", file=sys.stderr)
    return subprocess.run(command, cwd=ROOT, check=True, text=True, **kwargs)


def replace(text, name, value):
    pattern = re.compile(rf"(<!-- figures:{name} -->)(.*?)(<!-- /figures:{name} -->)", re.S)
    if not pattern.search(text):
        sys.exit(f"refresh-figures: README.md has no <!-- figures:{name} --> … <!-- /figures:{name} --> to fill")
    return pattern.sub(lambda m: m.group(1) + value + m.group(3), text, count=1)


def startup(text):
    import os
    rounds = os.environ.get("FIGURE_ROUNDS", "10")
    out = run(["packaging/measure-startup.sh", rounds], stdout=subprocess.PIPE).stdout
    lines = out.splitlines()
    table = [l for l in lines if l.startswith("|")]
    summary = next(l for l in lines if " rounds, medians" in l)
    if len(table) < 3:
        sys.exit(f"refresh-figures: measure-startup.sh printed no table:\n{out}")
    block = f"\nMeasured {today()} by `packaging/measure-startup.sh {rounds}`: {summary}.\n\n" + "\n".join(table) + "\n"
    return replace(text, "startup", block)


def grouped(value):
    """BenchmarkDotNet's "1344 B" or "530.21 ns" as the README writes figures: 1,344 B, 530 ns."""
    number, unit = value.replace(",", "").split()
    n = float(number)
    return f"{n:,.0f} {unit}" if n >= 100 or n == int(n) else f"{n:.1f} {unit}"


def pool(text):
    run(["dotnet", "run", "-c", "Release", "--project", "bench/OrbitWard.Benchmarks", "--", "--filter", "*PoolBenchmarks*"],
        stdout=subprocess.DEVNULL)
    report = next((ROOT / "BenchmarkDotNet.Artifacts" / "results").glob("*PoolBenchmarks-report.csv"))
    rows = list(csv.DictReader(report.open(encoding="utf-8")))
    if len(rows) != 2:
        sys.exit(f"refresh-figures: {report} holds {len(rows)} rows, not the pooled and the fresh launch")
    # The pooled launch first, as the README's row reads; the baseline's ratio is the fresh one.
    rows.sort(key=lambda r: 0 if "pool" in r["Method"].lower() else 1)
    pooled, fresh = rows
    mean = lambda r: float(r["Mean"].replace(",", "").split()[0])
    value = (f"{grouped(pooled['Mean'])} / {grouped(fresh['Mean'])} (ratio {mean(pooled) / mean(fresh):.2f}), measured {today()} "
             f"| {grouped(pooled['Allocated'])} / {grouped(fresh['Allocated'])} ")
    return replace(text, "pool", " " + value)


def tests(text):
    run(["dotnet", "build", "-nologo", "-v", "quiet"], stdout=subprocess.DEVNULL)
    start = time.monotonic()
    run(["dotnet", "test", "--filter", "Category!=Window"], stdout=subprocess.DEVNULL)
    seconds = time.monotonic() - start
    return replace(text, "tests", f"{seconds:.0f} s on {today()}")


STEPS = {"startup": startup, "pool": pool, "tests": tests}

if __name__ == "__main__":
    wanted = sys.argv[1:] or list(STEPS)
    unknown = [w for w in wanted if w not in STEPS]
    if unknown:
        sys.exit(__doc__)
    text = README.read_text(encoding="utf-8")
    for step in wanted:
        text = STEPS[step](text)
        README.write_text(text, encoding="utf-8")   # each figure kept as soon as it is measured
    print("refresh-figures: README.md updated: " + ", ".join(wanted))
