#!/usr/bin/env bash
# The CPU a paused Wayland wallpaper uses: a figure of the machine, so measured here and not in a test.
# Starts a private headless sway (as uid 65534 when run as root, as sway refuses root), the wallpaper
# on its output, then a fullscreen window over it (sway then stops its frame callbacks, so it neither
# steps nor draws), and prints the CPU it used in three 5 s windows after a second.
#   bench/wayland-idle-cpu.sh [extra maelstra options]
# Needs sway and weston (for weston-simple-egl); build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/paused-cpu.sh
dll=src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll
[ -f "$dll" ] || { echo "build first: dotnet build Maelstra.slnx -c Release" >&2; exit 2; }
runtime=$(mktemp -d /tmp/mw-XXXXXX)
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$runtime" "$work"
}
trap cleanup EXIT

printf 'output HEADLESS-1 resolution 1920x1080\nxwayland disable\n' >"$runtime/config"
vars=(PATH=/usr/local/bin:/usr/bin:/bin "XDG_RUNTIME_DIR=$runtime" WLR_BACKENDS=headless WLR_RENDERER=pixman WLR_LIBINPUT_NO_DEVICES=1)
if [ "$(id -u)" = 0 ]; then
  chown -R 65534:65534 "$runtime"
  setpriv --reuid=65534 --regid=65534 --clear-groups env -i "${vars[@]}" sway -c "$runtime/config" >"$work/sway.log" 2>&1 &
else
  env -i "${vars[@]}" sway -c "$runtime/config" >"$work/sway.log" 2>&1 &
fi
pids+=($!)
for _ in $(seq 200); do [ -S "$runtime/wayland-1" ] && break; sleep 0.05; done
[ -S "$runtime/wayland-1" ] || { echo "sway did not start:" >&2; cat "$work/sway.log" >&2; exit 1; }
export WAYLAND_DISPLAY="$runtime/wayland-1"
unset DISPLAY
export XDG_RUNTIME_DIR="$work"

dotnet "$dll" --wallpaper --verbose --config "$work/config" "$@" >"$work/out" 2>&1 &
app=$!
pids+=($app)
for _ in $(seq 400); do grep -qE "maelstra: ([^ ]+: )?visible true" "$work/out" && break; sleep 0.05; done
# A fullscreen window over it, as a game or a video would be.
weston-simple-egl -f >/dev/null 2>&1 &
pids+=($!)
measure_paused_cpu "paused Wayland wallpaper"
