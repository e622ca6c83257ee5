#!/usr/bin/env bash
# Time from launching the game to its first drawn frame, N runs: build/measure-start.sh N COMMAND [ARGS...]
# The program prints "first frame drawn ..." after its first buffer swap; this script stops it there. Needs a
# display (run it under xvfb-run on a machine without one). Figures: docs/packaging.md.
set -euo pipefail
runs=$1; shift
for i in $(seq "$runs"); do
  log=$(mktemp)
  start=$(date +%s%N)
  "$@" > "$log" 2>&1 &
  pid=$!
  until grep -q "first frame drawn" "$log"; do
    if ! kill -0 "$pid" 2>/dev/null; then echo "the program ended before drawing a frame:" >&2; cat "$log" >&2; exit 1; fi
    sleep 0.01
  done
  end=$(date +%s%N)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "run $i: $(( (end - start) / 1000000 )) ms to the first frame ($(grep -o 'first frame drawn.*' "$log"))"
  rm -f "$log"
done
