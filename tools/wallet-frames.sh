#!/usr/bin/env bash
# Measures the wallet in the real window: runs every wallet action with xdotool on --dev-chain runs of the
# Release build and prints, per action, the longest frame from its click until its outcome is on screen,
# then the idle wallet panel's longest frame and bytes allocated per frame after the warm-up.
# Goal: no action frame over 50 ms, 0 B per idle frame. Needs xdotool and jq; runs itself under xvfb-run
# when there is no display. Run from anywhere.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1280x24 -noreset" bash "$0" "$@"
fi
dotnet build src/BubbleShooter -c Release -v q -nologo >/dev/null
game=src/BubbleShooter/bin/Release/net10.0/BubbleShooter.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
. tools/wallet-window.sh

# The local chain's public test accounts: the player's key and address.
test_key=0x59c6995e998f97a5a0044966f0945389dc9e86dae88c7a8412f4603b6b78690d
test_address=0x70997970C51812dc3A010C7d01b50e0d17dc79C8
results="$work/results.jsonl"

# finish: ends the run and keeps its actions and idle figure.
finish() {
  stop
  local line
  line=$(stats_line)
  [ -n "$line" ] || { echo "no --stats line from the $1 run"; tail -5 "$log"; exit 1; }
  echo "$line" | jq -c --arg run "$1" '{run: $run, actions, idleAfterWarmUp, fps, frames, longestFrameMs, updateMsP99, drawMsP99, frameMsP99}' >>"$results"
  log_faults
}

mkdir -p "$work/data"
printf '{"ints":{"Score":500}}' >"$work/data/settings.json"

# Log in with the test key, then sell 120 points to the player's own address and wait for the receipt.
start payout 100000
click 270 800; click 270 430; sleep 3
click 475 520; click 180 584; type_text 120; click 390 584; click 170 726; sleep 4
finish "log-in and payout"

# The wallet panel that the kept key opens on, left alone until well after the warm-up, then its balance read again.
start idle 100000
sleep 20
click 370 300; sleep 2
finish "idle wallet panel and refresh"

# The contract panel on the test key: the four contract actions, then 100 Z bought and sold back.
start contracts 100000
click 385 71; click 270 190; type_text "$test_key"
# Each action is confirmed on its confirmation panel, and its result panel closed with OK.
click 170 524; click 170 520; sleep 4; click 270 597 # deploy
click 370 524; click 170 520; sleep 4; click 270 597 # deposit
click 170 584; click 170 520; sleep 4; click 270 597 # withdraw
click 370 584; sleep 3 # read
click 170 312; click 170 520; sleep 4; click 270 597 # buy Z
click 270 374; type_text "$test_address"
click 370 312; click 170 520; sleep 4; click 270 597 # sell Z
finish "contracts"

# A new account, its key-store saved under keystore/ (logged out of the kept key first).
start create 100000
click 270 880; sleep 1; click 270 650; click 210 240; type_text "correct horse battery"; click 210 300; type_text "correct horse battery"; click 270 370; sleep 6
# The key copied, so that logging out of it asks nothing.
click 270 680
finish "account creation"

# That key-store opened again by its path.
store=$(ls "$work"/data/keystore/* | head -1)
start import 100000
click 270 880; sleep 1; click 270 730; click 270 240; type_text "$store"; click 270 380; type_text "correct horse battery"; click 270 450; sleep 6
finish "key-store import"

echo "Longest frame per action, from its click until its outcome is on screen (goal: at most 50 ms):"
jq -r '.run as $r | .actions[] | "  \(.name): \(.longestFrameMs) ms over \(.frames) frames\(if .ended == false then " (no outcome seen)" else "" end)  [\($r)]"' "$results"
# A long frame whose update stayed short was spent drawing and presenting: with a software renderer
# that is the machine's load on its drawing threads, not the game's work.
echo "Runs (frames a second, longest frame of the whole run with its start-up; 99th percentiles of the game's update, of the CPU time of drawing and presenting on every thread, and of the frame):"
jq -r '"  \(.run): \(.fps) fps, \(.frames) frames, longest \(.longestFrameMs) ms; p99 update \(.updateMsP99) ms, draw CPU \(.drawMsP99) ms, frame \(.frameMsP99) ms"' "$results"
echo "Idle after the warm-up (goal: 0 B per frame):"
jq -r 'select(.idleAfterWarmUp.frames > 0) | "  \(.run): \(.idleAfterWarmUp.frames) frames, longest \(.idleAfterWarmUp.longestFrameMs) ms, \(.idleAfterWarmUp.allocBytesPerFrame) B per frame (\(.idleAfterWarmUp.allocatingFrames) frames allocated)"' "$results"
