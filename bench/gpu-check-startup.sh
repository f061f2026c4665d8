#!/usr/bin/env bash
# What the GPU device's start-up check adds to a start with --device gpu on this machine's software GL
# (llvmpipe): the wall time of `maelstra --device gpu --frames 10 --fast` at 1280x720, this build beside
# a build without the check, in turn, on one virtual X server; the median and best of each and the
# difference of the medians. Twice: with Mesa's shader cache as it is (every start after the first), and
# with it off (a first start ever, when llvmpipe builds every kernel it runs).
#   bench/gpu-check-startup.sh BASE_DLL [runs]          runs: 9 unless given
#   e.g. git worktree add /tmp/base-303cc91 303cc91 && (cd /tmp/base-303cc91 && dotnet build -c Release)
#        bench/gpu-check-startup.sh /tmp/base-303cc91/src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll
# The check's own time, in the same process as a start, is also what `--verbose` prints
# ("gpu check: passed in N ms"), and `dotnet run -c Release --project bench/Maelstra.Bench -- gpucheck`
# times it on a headless context.
# Needs Xvfb; build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?usage: bench/gpu-check-startup.sh BASE_DLL [runs]}
runs=${2:-9}
[ -f "$base" ] || { echo "no build at $base" >&2; exit 2; }
. bench/lib.sh
here=$dll

Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(cat "$work/display")"

# Milliseconds of one start of build $1 to the end of its tenth frame.
one_start() {
  local start end
  rm -rf "$work/config"
  start=$(date +%s%N)
  dotnet "$1" --device gpu --frames 10 --fast --size 1280x720 --config "$work/config" >/dev/null 2>"$work/err" \
    || { echo "the start failed:" >&2; cat "$work/err" >&2; exit 1; }
  end=$(date +%s%N)
  [ ! -s "$work/err" ] || { echo "the start said:" >&2; cat "$work/err" >&2; exit 1; }
  echo $(( (end - start) / 1000000 ))
}

# "median best" of the numbers on standard input.
summary() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)], a[1] }'; }

for cache in on off; do
  : > "$work/base"; : > "$work/this"
  for _ in $(seq "$runs"); do
    if [ $cache = off ]; then export MESA_SHADER_CACHE_DISABLE=true; else unset MESA_SHADER_CACHE_DISABLE; fi
    one_start "$base" >> "$work/base"
    one_start "$here" >> "$work/this"
  done
  read -r bm bb < <(summary < "$work/base")
  read -r tm tb < <(summary < "$work/this")
  echo "shader cache $cache: base median $bm ms (best $bb), this median $tm ms (best $tb): the check adds $(( tm - bm )) ms ($runs starts each)"
done
