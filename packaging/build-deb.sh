#!/usr/bin/env bash
# Builds artifacts/maelstra_<version>_amd64.deb, and the same tree as
# artifacts/maelstra-<version>-linux-x64.tar.gz, from a self-contained linux-x64 publish: the .NET
# runtime travels inside, so installing needs no .NET. The version is the project file's <Version>.
# Needs the .NET SDK, dpkg-dev (dpkg-shlibdeps) and binutils; no display.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
# shellcheck source=packaging/lib.sh
. "$here/lib.sh"
project=$root/src/Maelstra.Desktop/Maelstra.Desktop.csproj
version=$(project_version "$project")
maintainer="Maelstra maintainers <maintainers@users.noreply.c-seed-3c4ea15c.example>"
out=$root/artifacts
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tree=$work/tree
lib=$tree/usr/lib/maelstra
share=$tree/usr/share
doc=$share/doc/maelstra

# Dated by the last commit, so that one commit always builds the same package.
SOURCE_DATE_EPOCH=$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)
export SOURCE_DATE_EPOCH
day=$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)

echo "build-deb: publishing maelstra $version for linux-x64, self-contained and trimmed"
# A build folder of its own, so the worktree's bin/ and obj/ (and builds beside this one) are left alone.
# Trimmed to what the program uses (its project file names what stays whole), in English only (the
# program's own texts are English), and without debug files.
dotnet publish "$project" -c Release -r linux-x64 --self-contained -p:PublishTrimmed=true \
  -p:SatelliteResourceLanguages=en -p:DebugType=none -o "$lib" \
  --artifacts-path "$work/build" -nologo -v quiet

# LTTng tracing only: it would need liblttng-ust, and the runtime runs the same without it.
rm -f "$lib/libcoreclrtraceptprovider.so"
rm -rf "$lib/runtimes"

is_elf() { [ "$(head -c 4 "$1" | od -An -c | tr -d ' ')" = '177ELF' ]; }
elf=()
while IFS= read -r -d '' f; do
  if is_elf "$f"; then elf+=("$f"); fi
done < <(find "$lib" -type f -print0 | sort -z)
for f in "${elf[@]}"; do
  machine=$(readelf -h "$f" | sed -n 's/^ *Machine: *//p')
  if [ "$machine" != "Advanced Micro Devices X86-64" ]; then
    echo "build-deb: ${f#"$tree"} is for $machine, not x86-64" >&2
    exit 1
  fi
done

# Permissions as Debian wants them, debug symbols and build notes out of the native libraries.
find "$tree" -type d -exec chmod 0755 {} +
find "$tree" -type f -exec chmod 0644 {} +
for f in "${elf[@]}"; do
  if [[ "$f" == *.so ]]; then
    strip --strip-unneeded --remove-section=.comment --remove-section=.note "$f"
  else
    chmod 0755 "$f"
    strip --remove-section=.comment --remove-section=.note "$f"
  fi
done

mkdir -p "$tree/usr/bin"
ln -s ../lib/maelstra/maelstra "$tree/usr/bin/maelstra"

install -D -m 0644 "$here/maelstra.desktop" "$share/applications/maelstra.desktop"
install -D -m 0644 "$here/maelstra.svg" "$share/icons/hicolor/scalable/apps/maelstra.svg"
install -D -m 0644 "$here/maelstra.png" "$share/icons/hicolor/256x256/apps/maelstra.png"
# GNOME Shell's extension, which tells the wallpaper of native Wayland windows; the user turns it on.
for f in "$here/gnome-shell/maelstra@maelstra"/*; do
  install -D -m 0644 "$f" "$share/gnome-shell/extensions/maelstra@maelstra/$(basename "$f")"
done
mkdir -p "$share/metainfo" "$share/man/man1" "$doc"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$day/g" "$here/maelstra.metainfo.xml" > "$share/metainfo/maelstra.metainfo.xml"
sed -e "s/@VERSION@/$version/g" -e "/^\.TH/s/\"\"/\"$day\"/" "$here/maelstra.1" | gzip -9n > "$share/man/man1/maelstra.1.gz"
cp "$here/copyright" "$doc/copyright"
install -D -m 0644 "$here/lintian-overrides" "$share/lintian/overrides/maelstra"
runtime=$(sed -n '/"Microsoft.NETCore.App"/,/}/s/.*"version": *"\([^"]*\)".*/\1/p' "$lib/maelstra.runtimeconfig.json")
notices=$(dotnet nuget locals global-packages --list | sed 's/^[^:]*: *//')/microsoft.netcore.app.runtime.linux-x64/$runtime/THIRD-PARTY-NOTICES.TXT
gzip -9n < "$notices" > "$doc/THIRD-PARTY-NOTICES.dotnet.gz"
{
  printf 'maelstra (%s) unstable; urgency=medium\n\n' "$version"
  printf '  * Maelstra %s, built with the .NET runtime %s inside.\n\n' "$version" "$runtime"
  printf ' -- %s  %s\n' "$maintainer" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n > "$doc/changelog.gz"
chmod 0644 "$share/metainfo/maelstra.metainfo.xml" "$share/man/man1/maelstra.1.gz" "$doc"/*

# Shell completion, made by the program itself where it can.
if bash_completion=$("$lib/maelstra" completion bash 2>/dev/null) && [ -n "$bash_completion" ] &&
   zsh_completion=$("$lib/maelstra" completion zsh 2>/dev/null) && [ -n "$zsh_completion" ]; then
  install -d "$share/bash-completion/completions" "$share/zsh/vendor-completions"
  printf '%s\n' "$bash_completion" > "$share/bash-completion/completions/maelstra"
  printf '%s\n' "$zsh_completion" > "$share/zsh/vendor-completions/_maelstra"
  chmod 0644 "$share/bash-completion/completions/maelstra" "$share/zsh/vendor-completions/_maelstra"
  echo "build-deb: bash and zsh completions from 'maelstra completion'"
else
  echo "build-deb: note: this build has no 'maelstra completion bash|zsh'; the package goes without shell completion"
fi

# Depends, part 1: what the shipped ELF files need, with the versions their symbols ask for.
mkdir -p "$work/shlibs/debian"
printf 'Source: maelstra\n\nPackage: maelstra\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
shlibs=$(cd "$work/shlibs" && dpkg-shlibdeps -O --warnings=0 -l"$lib" "${elf[@]}" 2>"$work/shlibs.log") ||
  { cat "$work/shlibs.log" >&2; exit 1; }
shlibs=${shlibs#shlibs:Depends=}

# Depends, part 2: what is opened at run time by name (dlopen), which no ELF header shows.
# raylib's window layer opens the X11 and GLX libraries; of the names in it, these are never opened
# here: other GL context kinds (EGL, GLES, OSMesa, Vulkan) and the sound back ends (the program
# opens no audio device).
sonames_in() {
  strings "$@" | grep -E '^lib[A-Za-z0-9_+-]+\.so(\.[0-9]+)+$' ||
    { echo "build-deb: no library names in $*" >&2; return 1; }
}
opened=$(sonames_in "$lib/libraylib.so" |
  grep -vE '^lib(EGL|GLES[A-Za-z0-9_]*|OpenGL|OSMesa|vulkan|asound|pulse|raylib|c|m)\.so')
# The program's own interop (X11, GL), by the library names in its assemblies.
opened+=$'\n'$(sonames_in "$lib/maelstra.dll" "$lib/Maelstra.Core.dll")
# The .NET runtime: ICU for text (the newest one installed, as the runtime picks it) and OpenSSL for
# hashing (the names of the private control sockets). Its Kerberos shim is for network sign-in,
# which this program never does.
icu=$(ldconfig -p | sed -n 's/^[[:space:]]*libicuuc\.so\.\([0-9]*\) .*x86-64.*/\1/p' | sort -n | tail -n 1)
[ -n "$icu" ] || { echo "build-deb: no ICU (libicuuc.so.N) installed here" >&2; exit 1; }
opened+=$'\n'"libicuuc.so.$icu"$'\n'"libicui18n.so.$icu"$'\n'"libssl.so.3"

runtime_packages=()
while read -r soname; do
  package=$(package_of "$soname") || exit 1
  runtime_packages+=("$package")
done < <(sort -u <<< "$opened")
depends=$shlibs
for package in $(printf '%s\n' "${runtime_packages[@]}" | sort -u); do
  grep -qE "(^|, )$package( |,|$)" <<< "$shlibs" && continue
  if [[ "$package" == libicu[0-9]* ]]; then
    # The runtime takes whichever ICU is installed, so the ICU of other releases does as well as
    # this one's: Ubuntu 22.04's 70, Debian 12's 72, Ubuntu 24.04's 74, Debian 13's 76.
    for other in libicu70 libicu72 libicu74 libicu76; do
      [[ "$package" == "$other" || "$package" == "$other "* ]] || package+=" | $other"
    done
  fi
  depends+=", $package"
done
echo "build-deb: Depends: $depends"

mkdir -p "$tree/DEBIAN"
cat > "$tree/DEBIAN/control" <<EOF
Package: maelstra
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$tree" | cut -f1)
Depends: $depends
Section: x11
Priority: optional
Description: live fluid simulation as the desktop wallpaper
 Maelstra draws a real-time two-dimensional fluid behind your windows: dye
 swirls through one of 32 colour themes or your own gradient, emitters keep
 it moving, and dragging the pointer stirs it. The menu entry opens its
 settings; "maelstra --wallpaper" starts the wallpaper, and "maelstra
 autostart on" starts it at every login.
 .
 The .NET runtime the program runs on comes inside the package.
EOF
(cd "$tree" && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | sort -z | xargs -0 md5sum) > "$tree/DEBIAN/md5sums"
chmod 0644 "$tree/DEBIAN/control" "$tree/DEBIAN/md5sums"

mkdir -p "$out"
deb=$out/maelstra_${version}_amd64.deb
tarball=$out/maelstra-$version-linux-x64.tar.gz
dpkg-deb --root-owner-group -Zxz --build "$tree" "$deb" >/dev/null
# The tarball unpacks into ~/.local (README.md), so it holds only what is looked for there: the command
# on PATH, the program, the menu entry, icons and GNOME Shell extension (XDG data folders), the man page (man finds
# ~/.local/share/man beside ~/.local/bin), bash's completion (bash-completion's folder in the XDG data
# folder) and the licences, which travel with the program. Not lintian's overrides nor zsh's
# completion (zsh has no per-user folder; `maelstra completion zsh` prints it), nor the metainfo and
# changelog, which only package tools read.
tarred=(usr/bin usr/lib usr/share/applications usr/share/icons usr/share/gnome-shell usr/share/man
        usr/share/doc/maelstra/copyright usr/share/doc/maelstra/THIRD-PARTY-NOTICES.dotnet.gz)
if [ -e "$share/bash-completion" ]; then tarred+=(usr/share/bash-completion); fi
tar --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner \
  --transform "s,^usr,maelstra-$version/usr," -C "$tree" -cf - "${tarred[@]}" | gzip -n > "$tarball"
echo "build-deb: $(du -h "$deb" | cut -f1) ${deb#"$root"/}, $(du -h "$tarball" | cut -f1) ${tarball#"$root"/}"
