#!/usr/bin/env bash
# Two desktop windows against one game server under a virtual screen: both are clicked into the same
# two-player table and screenshots of both are taken in the same match (F9 saves one per window).
# Usage: scripts/two-windows.sh [OUT_DIR]      (needs Xvfb and xdotool; DISPLAY is used when set)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-artifacts/two-windows}")
work=$(mktemp -d)
mkdir -p "$out"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -v q -nologo src/Tessaro.Desktop >/dev/null
dotnet build -v q -nologo src/Tessaro.Server >/dev/null

if [[ -z "${DISPLAY:-}" ]]; then
  for n in $(seq 150 199); do [[ -e /tmp/.X11-unix/X$n ]] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 >/dev/null 2>&1 &
  pids+=($!)
  export DISPLAY=":$n"
  sleep 1
fi

# The server on a free loopback port; its first line names the address.
dotnet src/Tessaro.Server/bin/Debug/net10.0/Tessaro.Server.dll --urls http://127.0.0.1:0 --data-dir "$work/server" >"$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do grep -q "listening on" "$work/server.log" && break; sleep 0.1; done
url=$(sed -n 's/.*listening on \(http[^ ]*\).*/\1/p' "$work/server.log" | head -1)
[[ -n "$url" ]] || { echo "the server did not start"; cat "$work/server.log"; exit 1; }
echo "server: $url"

desktop=src/Tessaro.Desktop/bin/Debug/net10.0/Tessaro.dll
[[ -f "$desktop" ]] || desktop=$(ls src/Tessaro.Desktop/bin/Debug/net10.0/*.Desktop.dll 2>/dev/null | head -1)
declare -A win
for who in a b; do
  before=$(xdotool search --name '^Tessaro$' 2>/dev/null | sort || true)
  dotnet "$desktop" --server "$url" --data-dir "$work/$who" >"$work/$who.log" 2>&1 &
  pids+=($!)
  # The new window is the one that was not there before.
  for _ in $(seq 150); do
    new=$(comm -13 <(echo "$before") <(xdotool search --name '^Tessaro$' 2>/dev/null | sort) | tail -1)
    [[ -n "$new" ]] && break
    sleep 0.2
  done
  win[$who]=$new
  [[ -n "${win[$who]}" ]] || { echo "window $who did not open"; cat "$work/$who.log"; exit 1; }
done
xdotool windowmove "${win[a]}" 0 0
xdotool windowmove "${win[b]}" 600 0
echo "windows: a ${win[a]}, b ${win[b]}"
sleep 1

# A point of the 1080 x 1920 canvas (origin at its centre) inside a 540 x 960 window. The press is
# held a moment: the game reads the buttons once a frame.
click() {
  local w=$1 x=$2 y=$3 X Y
  eval "$(xdotool getwindowgeometry --shell "$w")"
  xdotool windowfocus "$w" 2>/dev/null || true
  # Two moves: the window takes the pointer's place from motion, not from its arrival.
  xdotool mousemove $(( X + (x + 540) / 2 - 4 )) $(( Y + (y + 960) / 2 - 4 ))
  sleep 0.1
  xdotool mousemove $(( X + (x + 540) / 2 )) $(( Y + (y + 960) / 2 ))
  sleep 0.2
  xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
  sleep 0.4
}

# Without a window manager the keyboard follows the pointer.
shot() {
  local X Y
  eval "$(xdotool getwindowgeometry --shell "$1")"
  xdotool windowfocus --sync "$1" 2>/dev/null || true
  xdotool mousemove $(( X + 270 )) $(( Y + 20 ))
  sleep 0.2
  xdotool keydown F9; sleep 0.12; xdotool keyup F9
  sleep 0.5
}

# Waits until both windows' logs say the scene is loaded.
wait_scene() {
  for _ in $(seq 300); do
    grep -q "scene loaded: $1" "$work/a/tessaro.log" 2>/dev/null && grep -q "scene loaded: $1" "$work/b/tessaro.log" 2>/dev/null && return 0
    sleep 0.1
  done
  echo "not both in $1"; return 1
}

for who in a b; do
  click "${win[$who]}" 0 130      # Play as guest
done
wait_scene MenuScene
sleep 1
click "${win[a]}" -222 -150       # 2 players
click "${win[a]}" 0 760           # PLAY
sleep 2                           # the first opens the table
click "${win[b]}" -222 -150
click "${win[b]}" 0 760
sleep 1.5
for who in a b; do shot "${win[$who]}"; done   # the lobby: both shown
wait_scene GameScene              # the master starts 3 s after the second arrives
sleep 3
for who in a b; do shot "${win[$who]}"; done
sleep 1

n=0
for who in a b; do
  for f in "$work/$who"/screenshots/*.png; do
    [[ -e "$f" ]] || continue
    n=$((n + 1))
    cp "$f" "$out/$who-$(basename "$f")"
  done
done
echo "$n screenshots in $out"
grep -h "scene loaded" "$work/a/tessaro.log" "$work/b/tessaro.log" 2>/dev/null | tail -4 || true
