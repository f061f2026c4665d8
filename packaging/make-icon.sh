#!/usr/bin/env bash
# Draws packaging/maelstra.png, the package's 256 px icon, with the program's own fluid: theme 22
# (fire, the colours of maelstra.svg), the spiral drag of icon-drag.txt, the SVG's rounded tile cut out.
# The PNG is kept in the repository so that building the package needs no display; run this again
# when the look of the fluid changes, and look at the result.
#   packaging/make-icon.sh [PROGRAM]   PROGRAM: a maelstra executable (default: the Release build via dotnet)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
if [ $# -gt 0 ]; then
  program=("$1")
else
  program=(dotnet "$root/src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll")
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"${program[@]}" prefs set ColorPredefined_key 22 --config "$work/config" >/dev/null
xvfb-run -a -s "-screen 0 640x480x24" "${program[@]}" --size 256x256 --frames 150 \
  --input "$here/icon-drag.txt" --screenshot "$work/fluid.png" --config "$work/config"
python3 "$here/png.py" round "$work/fluid.png" "$here/maelstra.png"
python3 "$here/png.py" lit "$here/maelstra.png" 0.2
