#!/usr/bin/env bash
# Start-up and running cost of published builds side by side, alternating runs so a busy machine is fair to all.
#   packaging/measure.sh [--runs R] [--frames N] LABEL=PROGRAM [LABEL=PROGRAM ...]
# A PROGRAM ending in .dll runs through `dotnet`. Each gets a fresh data folder per label (the second and later
# runs find the first run's pictures in the disk cache, as a player's second start does).
# Prints per label: median CPU s and wall s to the first frame, peak RSS, and CPU ms per frame over N frames.
set -euo pipefail
runs=5 frames=600
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: measure.sh [--runs R] [--frames N] LABEL=PROGRAM ..." >&2; exit 2; }
command -v /usr/bin/time >/dev/null || apt-get install -y time >/dev/null
work=$(mktemp -d)
trap 'kill ${xvfb:-} 2>/dev/null || true; rm -rf "$work"' EXIT
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:$((150 + RANDOM % 50))
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb=$!
  sleep 1
fi
run() { # label program frames
  local cmd=("$2")
  case "$2" in *.dll) cmd=(dotnet "$2") ;; esac
  /usr/bin/time -f '%U %S %e %M' -o "$work/t" "${cmd[@]}" --data-dir "$work/data-$1" --frames "$3" >/dev/null 2>&1 || true
  awk '{ printf "%.3f %.3f %d\n", $1 + $2, $3, $4 }' "$work/t" >> "$work/$1.$3"
}
for pair in "$@"; do run "${pair%%=*}" "${pair#*=}" 1; done # the cache's first fill is not counted
for _ in $(seq 1 "$runs"); do
  for pair in "$@"; do
    run "${pair%%=*}" "${pair#*=}" 1
    run "${pair%%=*}" "${pair#*=}" "$frames"
  done
done
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
col() { cut -d' ' -f"$2" "$work/$1" | median; }
printf '%-12s %12s %12s %14s %14s\n' label "start CPU s" "start wall s" "peak RSS MB" "CPU ms/frame"
for pair in "$@"; do
  l=${pair%%=*}
  awk -v l="$l" -v c="$(col "$l.1" 1)" -v w="$(col "$l.1" 2)" -v r="$(col "$l.$frames" 3)" \
      -v a="$(col "$l.$frames" 1)" -v n="$frames" \
      'BEGIN { printf "%-12s %12.3f %12.3f %14.1f %14.3f\n", l, c, w, r / 1024, (a - c) * 1000 / (n - 1) }'
done
