# Shared by build-deb.sh and check-deb.sh (sourced, not run).

# The version of the program: the project file's <Version>.
project_version() {
  local project=$1 version
  version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' "$project" | head -n 1)
  [ -n "$version" ] || { echo "packaging: no <Version> in $project" >&2; return 1; }
  printf '%s\n' "$version"
}

# The installed Debian package that ships the library with this soname (as the loader finds it).
package_of() {
  local path candidate
  path=$(ldconfig -p | awk -v name="$1" '$1 == name && /x86-64/ { print $NF; exit }')
  [ -n "$path" ] || { echo "packaging: $1 is not installed here, so its package is unknown" >&2; return 1; }
  # dpkg may know a library by its /usr path or by the path before /usr was merged.
  for candidate in "$path" "$(readlink -f "$path")"; do
    for candidate in "$candidate" "${candidate#/usr}" "/usr$candidate"; do
      if dpkg -S "$candidate" >/dev/null 2>&1; then
        dpkg -S "$candidate" | head -n 1 | sed 's/[:,].*//'
        return 0
      fi
    done
  done
  echo "packaging: no installed package ships $path" >&2
  return 1
}
