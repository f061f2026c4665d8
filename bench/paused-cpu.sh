# Sourced by the idle-CPU scripts: waits for the wallpaper writing to $work/out to pause, then prints
# the CPU its process $app used in three 5 s windows after a second.
#   measure_paused_cpu LABEL
measure_paused_cpu() {
  for _ in $(seq 400); do grep -qE "maelstra: ([^ ]+: )?visible false" "$work/out" && break; sleep 0.05; done
  grep -qE "maelstra: ([^ ]+: )?visible false" "$work/out" || { echo "the wallpaper did not pause" >&2; cat "$work/out" >&2; exit 1; }
  # utime + stime of the whole process, in clock ticks.
  ticks() { awk '{ print $14 + $15 }' "/proc/$app/stat"; }
  local hz before after window
  hz=$(getconf CLK_TCK)
  sleep 1
  for window in 1 2 3; do
    before=$(ticks)
    sleep 5
    after=$(ticks)
    echo "$1, window $window: $(( (after - before) * 1000 / hz )) ms of CPU in 5 s"
  done
}
