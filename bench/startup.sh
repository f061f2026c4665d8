#!/usr/bin/env bash
# Start-up beside another build, in turn on one virtual X server: the wall time of `maelstra --help`
# (best and median of N), and of a wallpaper's first frame on the CPU device: from the launch to its
# screenshot of frame 1 on disk (`--frames 1 --screenshot`), and to the exit.
#   bench/startup.sh BASE_DLL [runs]          runs: 10 unless given
#   e.g. bench/startup.sh /work/base-c0bdd0d/src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll
# MAELSTRA_DLL names the build to measure instead of this worktree's (a ReadyToRun publish's
# maelstra.dll, say). Needs Xvfb; build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?usage: bench/startup.sh BASE_DLL [runs]}
runs=${2:-10}
[ -f "$base" ] || { echo "no build at $base" >&2; exit 2; }
. bench/lib.sh
here=$dll

# "median best" of the numbers on standard input.
summary() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)], a[1] }'; }
ms_since() { echo $(( ($(date +%s%N) - $1) / 1000000 )); }

# Milliseconds of one `--help` of build $1.
one_help() {
  local start
  start=$(date +%s%N)
  dotnet "$1" --help >/dev/null
  ms_since "$start"
}

# "first exit" milliseconds of one wallpaper start of build $1 to its first frame's picture, and to its exit.
one_frame() {
  local start end shot=$work/frame.png
  rm -rf "$work/config" "$shot"
  start=$(date +%s%N)
  dotnet "$1" --device cpu --frames 1 --fast --size 1280x720 --screenshot "$shot" --config "$work/config" \
    >/dev/null 2>"$work/err" || { echo "the start failed:" >&2; cat "$work/err" >&2; exit 1; }
  end=$(date +%s%N)
  [ -f "$shot" ] || { echo "no picture of the first frame" >&2; exit 1; }
  echo $(( ($(stat -c %.9Y "$shot" | tr -d .) - start) / 1000000 )) $(( (end - start) / 1000000 ))
}

: > "$work/base.help"; : > "$work/this.help"
for _ in $(seq "$runs"); do
  one_help "$base" >> "$work/base.help"
  one_help "$here" >> "$work/this.help"
done
read -r bm bb < <(summary < "$work/base.help")
read -r tm tb < <(summary < "$work/this.help")
echo "--help: base best $bb ms (median $bm), this best $tb ms (median $tm); $(uptime | sed 's/.*load/load/')"

Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(cat "$work/display")"
: > "$work/base.frame"; : > "$work/this.frame"
for _ in $(seq "$runs"); do
  one_frame "$base" >> "$work/base.frame"
  one_frame "$here" >> "$work/this.frame"
done
for column in 1 2; do
  read -r bm bb < <(cut -d' ' -f$column "$work/base.frame" | summary)
  read -r tm tb < <(cut -d' ' -f$column "$work/this.frame" | summary)
  what=$([ $column = 1 ] && echo "first frame's picture" || echo "exit after frame 1")
  echo "cpu device, $what: base best $bb ms (median $bm), this best $tb ms (median $tm); $(uptime | sed 's/.*load/load/')"
done
