#!/usr/bin/env bash
# Whole-process CPU use (user + system CPU-seconds per wall second, steady state after a warm-up)
# of the game window against a bare MonoGame window that only clears the screen, side by side,
# under Xvfb. Usage: scripts/measure-cpu.sh [seconds per run, default 15]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-15}"
warmup=4

source scripts/release-app.sh
data="$(mktemp -d)"
cleanup() { [[ -n "$own_x" ]] && kill "$own_x"; rm -rf "$data"; }
trap cleanup EXIT

ticks=$(getconf CLK_TCK)
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

measure() { # label, fps, extra args...
  local label="$1" fps="$2"; shift 2
  "${app[@]}" --data "$data" --fps "$fps" "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$warmup"
  local t0 c0 t1 c1
  t0=$(date +%s.%N); c0=$(cpu_ticks "$pid")
  sleep "$seconds"
  t1=$(date +%s.%N); c1=$(cpu_ticks "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  printf '%-44s %.3f CPU-s/s\n' "$label" "$(echo "($c1 - $c0) / $ticks / ($t1 - $t0)" | bc -l)"
}

measure "bare window, 60 fps" 60 --bare-window
measure "gallery, 60 fps" 60 --scene gallery
measure "bare window, 30 fps" 30 --bare-window
measure "gallery, 30 fps, every frame drawn" 30 --scene gallery
measure "bare window, 12 fps" 12 --bare-window
measure "gallery, 12 fps, every 4th frame drawn" 12 --scene gallery --draw-interval 4
measure "gallery, 12 fps, never drawn" 12 --scene gallery --draw-interval 100000
# The game caps Mesa's software raster threads at two (see SoftwareGl); the bare window with the same cap:
LP_NUM_THREADS=2 measure "bare window, 30 fps, 2 raster threads" 30 --bare-window
LP_NUM_THREADS=2 measure "bare window, 12 fps, 2 raster threads" 12 --bare-window
