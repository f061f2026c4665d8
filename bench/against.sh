#!/usr/bin/env bash
# This build's cost beside another's, case by case in one run, so both see the same machine: the
# wallpaper at 1280x720 and 1920x1080 under the scripted drag of cost.sh, each build run several times
# in turn (best and median, as cost.sh gives them), then the ratio of the medians and of the bests.
#   bench/against.sh BASE_DLL [runs]          runs: 3 unless given
#   e.g. git worktree add /tmp/base-c0bdd0d c0bdd0d && (cd /tmp/base-c0bdd0d && dotnet build -c Release)
#        bench/against.sh /tmp/base-c0bdd0d/src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll 5
#   LP_NUM_THREADS=1 bench/against.sh ...     the drawing on a thread of its own, to split the time
# Needs Xvfb and openbox; build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?usage: bench/against.sh BASE_DLL [runs]}
runs=${2:-3}
[ -f "$base" ] || { echo "no build at $base" >&2; exit 2; }
here=src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll
[ -f "$here" ] || { echo "build first: dotnet build Maelstra.slnx -c Release" >&2; exit 2; }
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for size in ${SIZES:-1280x720 1920x1080}; do
  for build in base this; do
    if [ $build = base ]; then dll=$base; else dll=$here; fi
    echo "== $size, $build build ($dll)"
    MAELSTRA_DLL=$dll SIZES=$size MODES=wallpaper bench/cost.sh "$runs" | tee "$out/$size-$build"
  done
done
echo
for size in ${SIZES:-1280x720 1920x1080}; do
  b=$(tail -1 "$out/$size-base"); t=$(tail -1 "$out/$size-this")
  echo "base: $b"
  echo "this: $t"
  # Fields: "best X cores at F fps ..." and "median Y cores, G fps".
  awk -v size="$size" -v b="$b" -v t="$t" 'function get(s, word,   a) { match(s, word " [0-9.]+"); split(substr(s, RSTART, RLENGTH), a, " "); return a[2] }
    BEGIN { printf "%s: this build needs %.2f of the base build'\''s CPU (medians), %.2f (bests)\n\n", size, get(t, "median") / get(b, "median"), get(t, "best") / get(b, "best") }'
done
