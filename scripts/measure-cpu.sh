#!/usr/bin/env bash
# Measures whole-process CPU use (user + system seconds per wall second) of the game window
# against a bare MonoGame window, side by side, under Xvfb. Usage: scripts/measure-cpu.sh [seconds]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-20}"

dotnet build src/Tivoka.App -c Release -nologo -v q >/dev/null
app=(dotnet "src/Tivoka.App/bin/Release/net10.0/Tivoka.dll")

own_x=""
if [[ -z "${DISPLAY:-}" ]]; then
  for n in $(seq 90 120); do [[ -e /tmp/.X11-unix/X$n ]] || { display=":$n"; break; }; done
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  own_x=$!
  export DISPLAY="$display"
  sleep 1
fi
trap '[[ -n "$own_x" ]] && kill "$own_x"' EXIT

data="$(mktemp -d)"
measure() { # label, fps, extra args...
  local label="$1" fps="$2"; shift 2
  local frames=$((fps * seconds))
  local out
  out=$( { /usr/bin/time -f "%U %S %e" "${app[@]}" --data "$data" --fps "$fps" --frames "$frames" "$@" >/dev/null 2>/dev/null; } 2>&1 | tail -n 1)
  read -r user sys wall <<<"$out"
  printf '%-40s %6.3f CPU-s/s  (%.1f s wall)\n' "$label" "$(echo "($user + $sys) / $wall" | bc -l)" "$wall"
}

measure "bare window, 60 fps" 60 --bare-window
measure "gallery, 60 fps" 60 --scene gallery
measure "bare window, 30 fps" 30 --bare-window
measure "gallery, 30 fps, every frame drawn" 30 --scene gallery
measure "bare window, 12 fps" 12 --bare-window
measure "gallery, 12 fps, every 4th frame drawn" 12 --scene gallery --draw-interval 4
rm -rf "$data"
