#!/usr/bin/env bash
# Measures the linux-x64 builds side by side under one virtual display and prints a table for the README:
# the plain JIT build, the ReadyToRun single file (how Windows and macOS ship) and the native one (how Linux ships).
# Usage: packaging/measure-startup.sh [ROUNDS]   (needs xvfb-run, Mesa's GL and python3; about a minute)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-10}
m=artifacts/measure
rm -rf "$m"
dotnet publish src/OrbitWard -c Release -r linux-x64 -nologo -v quiet -p:PublishAot=false -o "$m/jit"
dotnet publish src/OrbitWard -c Release -r linux-x64 -nologo -v quiet -p:PublishAot=false -p:PublishSingleFile=true \
  -p:PublishReadyToRun=true -p:PublishTrimmed=true -o "$m/readytorun"
dotnet publish src/OrbitWard -c Release -r linux-x64 -nologo -v quiet -o "$m/native"
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" python3 packaging/measure-startup.py "$rounds" \
  "JIT, self-contained=$m/jit" "ReadyToRun, trimmed single file (as Windows and macOS ship)=$m/readytorun" \
  "native, ahead of time (as Linux ships)=$m/native"
