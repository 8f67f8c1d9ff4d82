#!/usr/bin/env bash
# Where a start of the game goes, step by step: each run's log names when the runtime reached the program, the
# window was open, the scene built, the first frame shown and every picture made and up (ms from the process
# start). Alternating runs of each program (a release's unpacked program, or the build's Vostrel.Desktop.dll),
# medians per step; "warm" finds the picture cache the first run filled, "cold" starts with none each time.
#   bench/startup-phases.sh [--runs N] [--frames N] PROGRAM... [-- GAME OPTIONS]
#   bench/startup-phases.sh dist/unpacked/vostrel-1.0.0-linux-x64/vostrel/vostrel -- --scene GamePlay --mode 8
# Needs Xvfb when DISPLAY is not set. Other work on the machine moves the numbers: compare programs side by side.
set -euo pipefail
runs=7 frames=300 programs=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --) shift; break ;;
    *) programs+=("$1"); shift ;;
  esac
done
[ "${#programs[@]}" -gt 0 ] || { echo "usage: startup-phases.sh [--runs N] [--frames N] PROGRAM... [-- GAME OPTIONS]" >&2; exit 2; }
work=$(mktemp -d)
trap 'kill ${xvfb:-} 2>/dev/null || true; rm -rf "$work"' EXIT
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:$((200 + RANDOM % 50))
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb=$!
  sleep 1
fi
run() { # index program data-folder kind game-options...: appends the run's phases to $work/<index>.<kind>
  local index=$1 program=$2 data=$3 kind=$4
  shift 4
  local cmd=("$program")
  case "$program" in *.dll) cmd=(dotnet "$program") ;; esac
  "${cmd[@]}" --data-dir "$data" --frames "$frames" "$@" 2>&1 >/dev/null | grep -o 'Start-up (ms from the process start):.*' \
    | sed 's/.*start)://' >> "$work/$index.$kind" || true
}
for _ in $(seq 1 "$runs"); do
  for i in "${!programs[@]}"; do
    rm -rf "$work/cold"
    run "$i" "${programs[$i]}" "$work/cold" cold "$@"
    run "$i" "${programs[$i]}" "$work/warm-$i" warm "$@"
  done
done
for i in "${!programs[@]}"; do
  for kind in warm cold; do
    # each line: a step's name (one or more words), then its milliseconds
    awk -v label="${programs[$i]##*/} $kind" '
      {
        c = 0; word = ""
        for (f = 1; f <= NF; f++)
          if ($f ~ /^[0-9.]+$/) { c++; name[c] = word; v[NR, c] = $f; word = "" }
          else word = word == "" ? $f : word " " $f
        cols = c; rows = NR
      }
      END {
        printf "%-24s", label
        for (c = 1; c <= cols; c++) {
          # the median, by insertion sort (plain awk has no sort)
          n = 0
          for (r = 1; r <= rows; r++) { x = v[r, c] + 0; for (k = n; k > 0 && a[k] > x; k--) a[k + 1] = a[k]; a[k + 1] = x; n++ }
          printf "  %s %d", name[c], (n % 2) ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
        }
        printf "   (%d runs)\n", rows
      }' "$work/$i.$kind"
  done
done
