#!/usr/bin/env bash
# How near the FPS preference's rate this machine's frames come: a figure of the machine and its load,
# so measured here and not in a test (the tests check the rate the loop paces for, and that frames
# never come faster). Prints the --stats line of a 320x180 window for each rate given.
#   bench/frame-rate.sh [FPS...]        (default: 30 45 60)
# Needs xvfb-run; build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
dll=src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll
[ -f "$dll" ] || { echo "build first: dotnet build Maelstra.slnx -c Release" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rates=("$@")
[ ${#rates[@]} -gt 0 ] || rates=(30 45 60)
for rate in "${rates[@]}"; do
  printf '{ "FPS_key": "%s" }\n' "$rate" >"$work/preferences.json"
  echo "FPS_key $rate: $(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --size 320x180 --frames $((rate * 10)) --stats --config "$work" | grep 'fps')"
done
