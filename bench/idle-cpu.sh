#!/usr/bin/env bash
# The CPU a hidden wallpaper uses: a figure of the machine, so measured here and not in a test.
# Starts the wallpaper under a virtual X server with openbox, makes another window fullscreen over it
# (it then neither steps nor draws), and prints the CPU it used in three 5 s windows after a second.
#   bench/idle-cpu.sh [extra maelstra options]
# Needs Xvfb, openbox, xdotool and wmctrl; build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
. bench/paused-cpu.sh

Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(cat "$work/display")"
openbox --sm-disable >/dev/null 2>&1 &
pids+=($!)
sleep 1

dotnet "$dll" --wallpaper --verbose --config "$work/config" "$@" >"$work/out" 2>&1 &
app=$!
pids+=($app)
for _ in $(seq 400); do grep -q "maelstra: visible true" "$work/out" && break; sleep 0.05; done
# Another window made fullscreen over it, as a game or a video would be.
dotnet "$dll" --size 320x180 --config "$work/other" >/dev/null 2>&1 &
cover=$!
pids+=($cover)
window=$(xdotool search --sync --onlyvisible --pid "$cover" | head -n 1)
wmctrl -i -r "$window" -b add,fullscreen
measure_paused_cpu "hidden wallpaper"
