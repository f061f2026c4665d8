# Shared by the bench scripts, sourced from the repository's top folder: the built program, a work
# folder, and the processes started, all gone when the script ends.
# MAELSTRA_DLL names another build, to compare against.
dll=${MAELSTRA_DLL:-src/Maelstra.Desktop/bin/Release/net10.0/maelstra.dll}
[ -f "$dll" ] || { echo "build first: dotnet build Maelstra.slnx -c Release ($dll is missing)" >&2; exit 2; }
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 143' INT TERM
