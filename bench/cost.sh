#!/usr/bin/env bash
# What the wallpaper costs while someone stirs it: CPU (in cores) and frame rate, windowed and as the
# wallpaper, at 1280x720 and 1920x1080, each run several times (the machine may be shared: the summary
# gives the best and the median). Each run starts a virtual X server of its own with openbox, replays
# strokes of a figure-of-eight drag (2 s down, 1 s lifted) for the whole run, and reads the process's
# utime + stime from /proc over a window after warm-up, thread by thread, so the time splits into the
# program's main thread, llvmpipe's rasteriser threads (only with LP_NUM_THREADS set above 0; the program
# otherwise keeps llvmpipe on its main thread) and the .NET runtime's own threads.
#   bench/cost.sh [runs] [extra maelstra options]        runs: 3 unless given
#   LP_NUM_THREADS=1 bench/cost.sh                        the drawing on a thread of its own
#   SIZES="1920x1080" MODES="wallpaper" bench/cost.sh     fewer cases
# Needs Xvfb and openbox; build first: dotnet build Maelstra.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
runs=${1:-3}
shift || true
sizes=${SIZES:-1280x720 1920x1080}
modes=${MODES:-window wallpaper}
warm=${WARM:-8}       # seconds from the start before the first reading
span=${SPAN:-20}      # seconds between the two readings
fps=60
hz=$(getconf CLK_TCK)

# Strokes of a figure of eight around the middle of a WxH window, one point a frame, for SECONDS.
drag() {
  awk -v w="$1" -v h="$2" -v secs="$3" -v fps="$fps" 'BEGIN {
    pi = 3.14159265358979; step = 1 / fps
    for (s = 1; s + 2 <= secs; s += 3) {
      printf "%.3f move %d %d\n%.3f down left\n", s, w / 2, h / 2, s
      for (t = step; t < 2; t += step)
        printf "%.3f move %d %d\n", s + t, w / 2 + w * 0.28 * sin(pi * t), h / 2 + h * 0.25 * sin(2 * pi * t)
      printf "%.3f up left\n", s + 2
    }
  }'
}

# "tid kind ticks" for every thread of process $1; kind is main, llvmpipe or runtime.
threads() {
  local pid=$1 task comm rest kind
  for task in /proc/"$pid"/task/*; do
    { read -r line < "$task/stat"; } 2>/dev/null || continue
    comm=${line#*(}; comm=${comm%)*}; rest=${line##*) }
    set -- $rest
    if [ "${task##*/}" = "$pid" ]; then kind=main
    elif [[ $comm == llvmpipe* ]]; then kind=llvmpipe
    else kind=runtime
    fi
    # Fields 14 and 15 of stat (utime, stime) are the 12th and 13th after the name.
    echo "${task##*/} $kind $(( ${12} + ${13} ))"
  done
}

# The CPU each kind of thread used between two readings, in cores: a thread that ended in between
# is left out, one that started counts from zero.
used() {
  awk -v hz="$hz" -v s="$span" 'NR == FNR { before[$1] = $3; next }
    { t[$2] += $3 - before[$1] }
    END { c = hz * s; printf "%.2f %.2f %.2f %.2f\n", (t["main"] + t["llvmpipe"] + t["runtime"]) / c, t["main"] / c, t["llvmpipe"] / c, t["runtime"] / c }' "$1" "$2"
}

one_run() {
  local size=$1 mode=$2 w=${1%x*} h=${1#*x} screen args
  shift 2
  if [ "$mode" = wallpaper ]; then screen=$size; args=(--wallpaper); else screen=2560x1440; args=(--size "$size"); fi
  rm -f "$work/display"
  Xvfb -displayfd 3 -screen 0 "${screen}x24" 3>"$work/display" >/dev/null 2>&1 &
  local xvfb=$!
  pids+=($xvfb)
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  local display=":$(cat "$work/display")"
  DISPLAY=$display openbox --sm-disable >/dev/null 2>&1 &
  local wm=$!
  pids+=($wm)
  sleep 1
  local seconds=$(( warm + span + 3 ))
  drag "$w" "$h" "$seconds" > "$work/drag.txt"
  rm -rf "$work/config"
  DISPLAY=$display dotnet "$dll" "${args[@]}" --frames $(( seconds * fps )) --input "$work/drag.txt" --stats \
    --config "$work/config" "$@" >"$work/out" 2>&1 &
  local app=$!
  pids+=($app)
  sleep "$warm"
  threads "$app" > "$work/before"
  sleep "$span"
  threads "$app" > "$work/after"
  wait "$app" || { echo "maelstra failed:" >&2; cat "$work/out" >&2; exit 1; }
  kill "$wm" "$xvfb" 2>/dev/null || true
  wait "$wm" "$xvfb" 2>/dev/null || true
  local rate
  # "...: 59.8 fps, ..." or, when a frame rate falls short, "...: 49.3 fps (paced for 60), ...".
  rate=$(sed -n 's/.*: \([0-9.]*\) fps[ ,].*/\1/p' "$work/out")
  echo "$rate $(used "$work/before" "$work/after")"
}

echo "maelstra cost: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), LP_NUM_THREADS=${LP_NUM_THREADS:-unset (0)}"
echo "readings over ${span} s after ${warm} s, the drag going on throughout; CPU in cores"
summary=()
for size in $sizes; do
  for mode in $modes; do
    : > "$work/results"
    for run in $(seq "$runs"); do
      one_run "$size" "$mode" "$@" > "$work/run"
      read -r rate cpu main llvm runtime < "$work/run"
      echo "$rate $cpu $main $llvm $runtime" >> "$work/results"
      echo "$size $mode run $run: $rate fps, $cpu cores (main thread $main, llvmpipe threads $llvm, runtime threads $runtime); load $(cut -d' ' -f1 /proc/loadavg)"
    done
    # Best: the lowest CPU (a quiet moment on a shared machine); median of each column on its own.
    summary+=("$(sort -k2,2n "$work/results" | awk -v name="$size $mode" '
      { fps[NR] = $1; cpu[NR] = $2; main[NR] = $3; llvm[NR] = $4; rt[NR] = $5 }
      function med(a, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
                                    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
      END { best = sprintf("best %.2f cores at %s fps (main %.2f, llvmpipe %.2f, runtime %.2f)", cpu[1], fps[1], main[1], llvm[1], rt[1])
            printf "%-20s %s; median %.2f cores, %.1f fps, main %.2f, llvmpipe %.2f, runtime %.2f\n", name, best, med(cpu, NR), med(fps, NR), med(main, NR), med(llvm, NR), med(rt, NR) }')")
  done
done
echo
printf '%s\n' "${summary[@]}"
