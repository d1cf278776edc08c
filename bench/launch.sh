#!/usr/bin/env bash
# Launch to first frame, idle CPU on the age gate and peak memory on the splash, side by side with the bare
# Raylib-cs program (bench/Vardelle.BareWindow), in one virtual display. Release builds; options go to the
# runner (--runs 10 --idle-runs 10 --idle-seconds 10 --memory-runs 5, see bench/Vardelle.LaunchBench).
set -euo pipefail
cd "$(dirname "$0")/.."
for p in src/Vardelle.Desktop bench/Vardelle.BareWindow bench/Vardelle.LaunchBench; do
  dotnet build -c Release "$p" -nologo -v q -clp:ErrorsOnly
done
out=bin/Release/net10.0
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet bench/Vardelle.LaunchBench/$out/Vardelle.LaunchBench.dll \
  --app "$PWD/src/Vardelle.Desktop/$out/Vardelle.Desktop" --bare "$PWD/bench/Vardelle.BareWindow/$out/Vardelle.BareWindow" "$@"
