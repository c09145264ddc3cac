#!/bin/bash
# Drives parking level 0 through the window's keyboard, as a player would.
# From the repository root: xvfb-run -a -s "-screen 0 1280x720x24" tests/Busline.Game.Tests/replay/recorded/drive-parking-0.sh DIR FILE.replay
# It types with fixed timing, so on a slow or busy machine a drive can miss the bay: run it again
# (the recording ends with its result; keep one that won).
D=$1; OUT=$2
export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
dotnet "${BUSLINE_DLL:-src/Busline.Desktop/bin/Debug/net10.0/busline.dll}" --data-dir $D --mode 1 --level 0 --record $OUT --windowed 1280x720 > $D/game.out 2>&1 &
GAME=$!
for i in $(seq 1 120); do W=$(xdotool search --name "^Busline$" 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.5; done
sleep ${WAIT:-12}
xdotool windowactivate --sync $W 2>/dev/null; xdotool windowfocus $W
xdotool key Escape; sleep 1.5
xdotool keydown w; sleep 2; xdotool keydown d; sleep 1.4; xdotool keyup d; sleep 0.8
xdotool keydown a; sleep 1.4; xdotool keyup a; sleep 4.9; xdotool keyup w
xdotool keydown s; sleep 2; xdotool keyup s
sleep 3; import -window root $D/shot-mid.png 2>/dev/null
sleep 40
import -window root $D/shot-end.png 2>/dev/null
kill $GAME; wait $GAME
