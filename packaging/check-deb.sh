#!/usr/bin/env bash
# Checks the package build-deb.sh made: its control data and installed size, lintian and appstreamcli
# where they are installed, the man page against --help, the tarball's files, then the unpacked
# (trimmed) program run with no .NET to be found: --help, prefs, a 30-frame wallpaper screenshot, a
# scene file with a changed setting, the fluid on the GPU and a settings screenshot under Xvfb, each
# PNG not black, and every library the runs opened belonging to a package the Depends line names.
#   packaging/check-deb.sh [DEB [TARBALL]]
#   (default: artifacts/maelstra_<version>_amd64.deb and artifacts/maelstra-<version>-linux-x64.tar.gz)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
# shellcheck source=packaging/lib.sh
. "$here/lib.sh"
version=$(project_version "$root/src/Maelstra.Desktop/Maelstra.Desktop.csproj")
deb=${1:-$root/artifacts/maelstra_${version}_amd64.deb}
tarball=${2:-$(dirname "$deb")/maelstra-$version-linux-x64.tar.gz}
# The most the package may take once installed, in KiB (Installed-Size's unit): 60 MiB.
size_limit=61440
say() { echo "check-deb: $*"; }
fail() { echo "check-deb: FAILED: $*" >&2; exit 1; }
[ -f "$deb" ] || fail "no package at $deb (run packaging/build-deb.sh)"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dpkg-deb --info "$deb"
field() { dpkg-deb --field "$deb" "$1"; }
[ "$(field Package)" = maelstra ] || fail "Package is '$(field Package)'"
[ "$(field Version)" = "$version" ] || fail "Version is '$(field Version)', the project file says $version"
[ "$(field Architecture)" = amd64 ] || fail "Architecture is '$(field Architecture)'"
depends=$(field Depends)
[ -n "$depends" ] || fail "no Depends"
installed_size=$(field Installed-Size)
[ "$installed_size" -le "$size_limit" ] || fail "the package installs $installed_size KiB, more than $size_limit"
say "installed size: $installed_size KiB (at most $size_limit)"

dpkg-deb -x "$deb" "$work/root"

if command -v lintian >/dev/null; then
  say "lintian (errors and warnings fail; the informational and pedantic tags are listed)"
  lintian --fail-on error,warning --display-info --pedantic "$deb" || fail "lintian"
  say "  overridden, with the reasons:"
  sed 's/^/    /' "$work/root/usr/share/lintian/overrides/maelstra"
else
  say "lintian is not installed: skipped"
fi
lib=$work/root/usr/lib/maelstra
program=$work/root/usr/bin/maelstra
[ "$(readlink "$program")" = ../lib/maelstra/maelstra ] || fail "/usr/bin/maelstra is not the link to ../lib/maelstra/maelstra"
[ -x "$lib/maelstra" ] || fail "no program at /usr/lib/maelstra/maelstra"
[ ! -e "$lib/runtimes" ] || fail "native libraries of other platforms in /usr/lib/maelstra/runtimes"
extra=$(cd "$lib" && find . \( -name '*.pdb' -o -name '*.resources.dll' \) -printf '%P\n')
[ -z "$extra" ] || fail "debug files or other languages' resources in /usr/lib/maelstra: $extra"
for f in usr/share/applications/maelstra.desktop usr/share/icons/hicolor/scalable/apps/maelstra.svg \
         usr/share/icons/hicolor/256x256/apps/maelstra.png usr/share/metainfo/maelstra.metainfo.xml \
         usr/share/man/man1/maelstra.1.gz usr/share/doc/maelstra/copyright \
         usr/share/gnome-shell/extensions/maelstra@maelstra/metadata.json usr/share/gnome-shell/extensions/maelstra@maelstra/extension.js; do
  [ -s "$work/root/$f" ] || fail "no /$f"
done
grep -qx 'Exec=/usr/bin/maelstra settings' "$work/root/usr/share/applications/maelstra.desktop" || fail "the menu entry does not start 'maelstra settings'"
grep -qx 'X-KDE-Wayland-Interfaces=org_kde_plasma_window_management' "$work/root/usr/share/applications/maelstra.desktop" \
  || fail "the menu entry does not ask KWin for its window list"

if command -v appstreamcli >/dev/null; then
  # The component id is not reverse-DNS: the project has no address of its own to build one from yet.
  say "appstreamcli validate"
  appstreamcli validate --no-net --pedantic --override=cid-desktopapp-is-not-rdns=info \
    "$work/root/usr/share/metainfo/maelstra.metainfo.xml" || fail "appstreamcli validate"
else
  say "appstreamcli is not installed: skipped"
fi
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$work/root/usr/share/applications/maelstra.desktop" || fail "desktop-file-validate"
  say "desktop-file-validate: no problems"
fi

# The tarball unpacks into ~/.local (README.md): only what is looked for there, and the package's
# copies of those files.
[ -f "$tarball" ] || fail "no tarball at $tarball (run packaging/build-deb.sh)"
tar -tzf "$tarball" > "$work/tarball.txt"
top=maelstra-$version/usr/
unwanted=$(grep -v "^$top" "$work/tarball.txt" || true)
[ -z "$unwanted" ] || fail "the tarball has files outside $top: ${unwanted//$'\n'/ }"
unwanted=$(sed "s#^$top##" "$work/tarball.txt" | grep -vE '^$|^(bin|lib|share)/$|^bin/maelstra$|^lib/maelstra/|^share/(applications|icons|gnome-shell|man|bash-completion)/|^share/doc/maelstra/(copyright|THIRD-PARTY-NOTICES\.dotnet\.gz)$|^share/doc/(maelstra/)?$' || true)
[ -z "$unwanted" ] || fail "the tarball has files ~/.local does not use: ${unwanted//$'\n'/ }"
mkdir -p "$work/home/.local"
tar -xzf "$tarball" --strip-components=2 -C "$work/home/.local"
for f in bin/maelstra lib/maelstra/maelstra share/applications/maelstra.desktop share/man/man1/maelstra.1.gz \
         share/gnome-shell/extensions/maelstra@maelstra/metadata.json \
         share/icons/hicolor/scalable/apps/maelstra.svg share/doc/maelstra/copyright; do
  [ -e "$work/home/.local/$f" ] || fail "the tarball has no $f"
  if [ -f "$work/home/.local/$f" ]; then
    cmp -s "$work/home/.local/$f" "$work/root/usr/$f" || fail "the tarball's $f is not the package's"
  fi
done
say "the tarball holds $(wc -l < "$work/tarball.txt") entries, all of them used in ~/.local"

# Everything below runs where no .NET can be found: no dotnet on PATH, and the folders a .NET host
# looks in covered by empty ones, so that a program that still needed .NET would fail here.
dotnet_dirs=()
if command -v dotnet >/dev/null; then dotnet_dirs+=("$(dirname "$(readlink -f "$(command -v dotnet)")")"); fi
for d in "${DOTNET_ROOT:-}" /usr/share/dotnet /usr/lib/dotnet /opt/dotnet "$HOME/.dotnet"; do
  if [ -n "$d" ] && [ -d "$d" ] && [[ " ${dotnet_dirs[*]} " != *" $d "* ]]; then dotnet_dirs+=("$d"); fi
done
clean_env=(env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH PATH=/usr/bin:/bin)
if unshare -m true 2>/dev/null; then
  hide=""
  for d in "${dotnet_dirs[@]}"; do hide+="mount -t tmpfs none '$d' && "; done
  without_dotnet() { unshare -m sh -c "$hide"'exec "$@"' sh "${clean_env[@]}" "$@"; }
  say "runs below: PATH=/usr/bin:/bin, and ${dotnet_dirs[*]:-no .NET folder} covered by an empty folder"
else
  without_dotnet() { "${clean_env[@]}" "$@"; }
  say "runs below: PATH=/usr/bin:/bin only (no mount namespace here to hide ${dotnet_dirs[*]:-.NET})"
fi
without_dotnet sh -c '! command -v dotnet >/dev/null && ! dotnet --info >/dev/null 2>&1' ||
  fail "dotnet can still be found where the program runs"

# Each run records the libraries it opens, for the Depends check at the end; preferences, sockets
# and caches stay in the scratch folder.
mkdir -p "$work/ld" "$work/config" "$work/runtime"
chmod 700 "$work/runtime"
trace() { traced=(env LD_DEBUG=files LD_DEBUG_OUTPUT="$work/ld/$1" XDG_RUNTIME_DIR="$work/runtime" HOME="$work"); }
timed() {
  local start status=0
  start=$(date +%s%N)
  "$@" || status=$?
  say "  took $(( ($(date +%s%N) - start) / 1000000 )) ms"
  return "$status"
}

say "maelstra --help"
trace help
without_dotnet "${traced[@]}" "$program" --help > "$work/help.txt" || fail "maelstra --help exited $?"
first=$(sed -n 1p "$work/help.txt")
[[ "$first" == "usage: maelstra"* ]] || fail "maelstra --help printed: $first"
zcat "$work/root/usr/share/man/man1/maelstra.1.gz" > "$work/maelstra.1"
while read -r option; do
  grep -qF -- "${option//-/\\-}" "$work/maelstra.1" || fail "the man page (packaging/maelstra.1) does not mention $option of --help"
done < <(grep -oE -- '--[a-z][a-z-]*' "$work/help.txt" | sort -u)
say "  every option of --help is in the man page"

if without_dotnet "$program" --version > "$work/version.txt" 2>/dev/null; then
  [ "$(cat "$work/version.txt")" = "$version" ] || fail "maelstra --version says '$(cat "$work/version.txt")', the project file $version"
  say "maelstra --version: $version, as the project file says"
fi
if without_dotnet "$program" completion bash > "$work/completion.bash" 2>/dev/null; then
  cmp -s "$work/completion.bash" "$work/root/usr/share/bash-completion/completions/maelstra" ||
    fail "the package's bash completion is not what 'maelstra completion bash' prints"
  [ -s "$work/root/usr/share/zsh/vendor-completions/_maelstra" ] || fail "no zsh completion in the package"
  say "bash and zsh completions are in the package"
fi

say "maelstra prefs set and list"
trace prefs
without_dotnet "${traced[@]}" "$program" prefs set ColorPredefined_key 22 --config "$work/config" >/dev/null || fail "prefs set"
without_dotnet "${traced[@]}" "$program" prefs list --config "$work/config" > "$work/prefs.txt" || fail "prefs list"
grep -q '^ColorPredefined_key .* 22' "$work/prefs.txt" || fail "prefs list does not show the theme just set"

screen=(xvfb-run -a -s "-screen 0 1280x800x24")
say "maelstra --frames 30 --screenshot under Xvfb"
trace wallpaper
timed without_dotnet "${screen[@]}" "${traced[@]}" "$program" --size 640x480 --frames 30 \
  --screenshot "$work/wallpaper.png" --config "$work/config" || fail "the 30-frame screenshot run"
python3 "$here/png.py" lit "$work/wallpaper.png" || fail "the wallpaper screenshot is black"

say "maelstra --scene FILE: the default scene exported, one setting changed"
without_dotnet "$program" scene export default > "$work/scene.json" || fail "scene export default"
# The dye grid's resolution, which --verbose reports: the loader sets it by name on the fluid component.
awk '{ print } /"type": "Main_Fluid_Simulation"/ { found = 1 }
     found && /"fields": \{$/ { print "            \"m_nParticlesResolution\": 256,"; found = 0; changed = 1 }
     END { exit !changed }' "$work/scene.json" > "$work/changed.json" || fail "no fluid settings in the exported default scene"
trace scene
without_dotnet "${screen[@]}" "${traced[@]}" "$program" --scene "$work/changed.json" --size 640x480 --frames 10 \
  --verbose --screenshot "$work/scene.png" --config "$work/config" > "$work/scene.txt" 2>&1 ||
  { cat "$work/scene.txt" >&2; fail "the scene file run"; }
grep -q '^maelstra: dye grid 256x' "$work/scene.txt" || { cat "$work/scene.txt" >&2; fail "the scene file's m_nParticlesResolution did not reach the fluid"; }
python3 "$here/png.py" lit "$work/scene.png" || fail "the scene file's screenshot is black"

say "maelstra --device gpu --frames 20 under Xvfb (the fluid as GL compute)"
trace gpu
without_dotnet "${screen[@]}" "${traced[@]}" "$program" --device gpu --size 640x480 --frames 20 \
  --verbose --screenshot "$work/gpu.png" --config "$work/config" > "$work/gpu.txt" 2>&1 ||
  { cat "$work/gpu.txt" >&2; fail "the GPU run"; }
grep -q '^device: gpu' "$work/gpu.txt" || { cat "$work/gpu.txt" >&2; fail "the GPU run did not run on the GPU"; }
python3 "$here/png.py" lit "$work/gpu.png" || fail "the GPU run's screenshot is black"

say "maelstra settings --frames 10 --screenshot under Xvfb"
trace settings
timed without_dotnet "${screen[@]}" "${traced[@]}" "$program" settings --frames 10 \
  --screenshot "$work/settings.png" --config "$work/config" || fail "the settings screenshot run"
python3 "$here/png.py" lit "$work/settings.png" || fail "the settings screenshot is black"

# The libraries the unpacked files opened, by dlopen or as ELF needs, against the Depends line.
# Names that did not resolve were probes for other versions; LTTng's is the runtime's optional tracing.
declared=" $(sed 's/([^)]*)//g; s/[,|]/ /g; s/[[:space:]]\+/ /g' <<< "$depends") "
missing=()
found=()
while read -r soname; do
  [ -n "$(library_path "$soname")" ] || continue
  package=$(package_of "$soname") || fail "cannot tell the package of $soname"
  found+=("$soname ($package)")
  [[ "$declared" == *" $package "* ]] || missing+=("$soname ($package)")
done < <(cat "$work"/ld/* | sed -n "s#^[[:space:]]*[0-9]*:[[:space:]]*file=\([^ /][^ ]*\) \[0\]; *\(dynamically loaded\|needed\) by $work/root/.*#\1#p" |
  grep -v '^liblttng-ust' | sort -u)
[ ${#found[@]} -gt 0 ] || fail "no library opened by the runs was recorded"
say "the runs opened: ${found[*]}"
[ ${#missing[@]} -eq 0 ] || fail "the runs opened libraries of packages the Depends line leaves out: ${missing[*]}"
say "every library the runs opened is in a package of the Depends line"
say "passed"
