#!/bin/bash
# Plays a level in the game window with the autopilot on the gamepad's input, typing a few keys as a
# player would (horn, cockpit view there and back), and records it. Usage: SCRIPT MODE LEVEL DIR OUT.replay
MODE=$1; LEVEL=$2; D=$3; OUT=$4
export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
dotnet "${BUSLINE_DLL:-src/Busline.Desktop/bin/Debug/net10.0/busline.dll}" --data-dir $D --mode $MODE --level $LEVEL --autoplay-pad --seed 7 --ads off --record $OUT --windowed 1280x720 > $D/game.out 2>&1 &
GAME=$!
for i in $(seq 1 120); do W=$(xdotool search --name "^Busline$" 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.5; done
xdotool windowactivate --sync $W 2>/dev/null; xdotool windowfocus $W
sleep 30; xdotool key h; sleep 8; xdotool key c; sleep 6; xdotool key c; sleep 5; xdotool key h
# The recording ends once the result has been counted up (slow at a low frame rate): at most 12 minutes.
for i in $(seq 1 720); do grep -q "Recording of .* ended" $D/game.out && break; sleep 1; done
grep "Recording of .* ended" $D/game.out
kill $GAME; wait $GAME
