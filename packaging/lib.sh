# shellcheck shell=bash
# Shared by build-deb.sh and check-deb.sh (sourced, not run).

# The version of the program: the project file's <Version>.
project_version() {
  local project=$1 version
  version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' "$project" | sed -n 1p)
  [ -n "$version" ] || { echo "packaging: no <Version> in $project" >&2; return 1; }
  printf '%s\n' "$version"
}

# Where the loader finds the x86-64 library with this soname; nothing when it is not installed.
# (Every reader here reads its input to the end: under pipefail, a writer cut off early fails.)
library_path() {
  ldconfig -p | awk -v name="$1" '$1 == name && /x86-64/ && !found { print $NF; found = 1 }'
}

# The installed Debian package that ships the library with this soname.
package_of() {
  local path found candidate
  path=$(library_path "$1")
  [ -n "$path" ] || { echo "packaging: $1 is not installed here, so its package is unknown" >&2; return 1; }
  # dpkg may know a library by its /usr path or by the path before /usr was merged.
  for found in "$path" "$(readlink -f "$path")"; do
    for candidate in "$found" "${found#/usr}" "/usr$found"; do
      if dpkg -S "$candidate" >/dev/null 2>&1; then
        dpkg -S "$candidate" | sed -n '1s/[:,].*//p'
        return 0
      fi
    done
  done
  echo "packaging: no installed package ships $path" >&2
  return 1
}
