#!/usr/bin/env bash
# Refreshes docs/screenshots/replay_controls.png, daily.png and replays.png from the real window.
# The daily table is filled with the bot's own games on today's daily board (survival, seed =
# the UTC date as YYYYMMDD), cut at different lengths, and marked as that day's challenge.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/BubbleShooter -v q -nologo >/dev/null
game=src/BubbleShooter/bin/Debug/net10.0/BubbleShooter
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
today=$(date -u +%Y%m%d)
mkdir -p "$work/data/replays"
k=0
for frames in 700 1300 1900 2500 3100 3700 4300 4900 5500 6100 6700; do
  k=$((k + 1))
  "$game" --headless --autoplay --scene Survival --seed "$today" --frames "$frames" --data-dir "$work/run$k" >/dev/null 2>&1
  python3 - "$today" "$work/run$k/replays" "$work/data/replays" <<'PY'
import glob, os, struct, sys
day, src, dst = int(sys.argv[1]), sys.argv[2], sys.argv[3]
path = sorted(glob.glob(src + "/*.bsr"))[0]
b = bytearray(open(path, "rb").read()[:-8])
i = 10
for _ in range(2): i += 1 + b[i]
i += 4; i += 1 + b[i]; i += 4 + 4 + 8
struct.pack_into("<i", b, i, day)                 # the daily date
struct.pack_into("<B", b, i + 4 + 4 + 4 + 8 + 4, 1)  # kept as a best
h = 14695981039346656037
for c in b: h = ((h ^ c) * 1099511628211) & 0xFFFFFFFFFFFFFFFF
name = os.path.basename(path).replace("-survival", "-daily%d" % day).replace(".bsr", "").replace("-best", "") + "-best.bsr"
open(os.path.join(dst, name), "wb").write(bytes(b) + struct.pack("<Q", h))
PY
done
watch=$(ls -S "$work/data/replays"/*.bsr | head -1)

shoot() { # name, extra args, then xdotool clicks as "x,y,delay" (logical pixels of the 540x960 window)
  local name=$1 args=$2; shift 2
  xvfb-run -a -s "-screen 0 1280x1280x24" bash -c '
    game=$1; out=$2; args=$3; shift 3
    $game --data-dir "'"$work"'/data" --frames 900 --screenshot "$out" $args >/dev/null 2>&1 &
    pid=$!
    sleep 4
    win=$(xdotool search --sync --pid $pid | tail -1)
    for click in "$@"; do
      IFS=, read -r x y wait <<< "$click"
      xdotool mousemove --window "$win" "$x" "$y" mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "$wait"
    done
    wait $pid' _ "$game" "docs/screenshots/$name.png" "$args" "$@"
}

shoot replay_controls "--replay $watch"
shoot daily "" "270,500,1.5" "270,627,2"
shoot replays "" "270,584,1.5" "270,556,2"
git status --short docs/screenshots
