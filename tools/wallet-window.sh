# Sourced by the wallet scripts: drives the game's real window with xdotool on --dev-chain runs.
# The caller sets game (the built BubbleShooter.dll), work (a scratch folder) and DISPLAY; a caller
# that runs another build of the game sets game_cmd to the command that starts it instead.
# Window pixels are the logical screen's: x 270 is the middle of the screen.

# A press held over a few frames, at a point of the window.
click() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.4; }
type_text() { xdotool type --delay 30 "$1"; sleep 0.3; }

# start NAME FRAMES [GAME OPTIONS...]: the game on the wallet scene of a --dev-chain run with --stats,
# in the background, on the data folder $work/data; returns once its window is up and the wallet scene drawn,
# with url set to its local chain's address.
start() {
  local name=$1 frames=$2
  shift 2
  log="$work/$name.out"
  # The game's log starts afresh with each run; the line that says its local chain is up ends the wait.
  rm -f "$work/data/bubbleshooter.log"
  if [ -z "${game_cmd+x}" ]; then game_cmd=(dotnet "$game"); fi
  "${game_cmd[@]}" --scene Wallet --dev-chain --data-dir "$work/data" --frames "$frames" --stats "$@" >"$log" 2>&1 &
  pid=$!
  win=""
  for _ in $(seq 1 300); do
    win=$(xdotool search --onlyvisible --pid "$pid" --name '^Bubble Shooter$' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && grep -qs "Local chain at" "$work/data/bubbleshooter.log" && break
    sleep 0.2
  done
  [ -n "$win" ] || { echo "no window for $name"; cat "$log"; exit 1; }
  url=$(grep -o 'Local chain at http://[0-9.:]*' "$work/data/bubbleshooter.log" | head -1 | cut -d' ' -f4)
  sleep 1.5
}

# stop: asks the run to end now (its --stats line is printed as on its last frame).
stop() { [ -z "${pid:-}" ] || { kill -TERM "$pid" 2>/dev/null || true; wait "$pid" || true; pid=""; }; }

# The run's --stats line.
stats_line() { grep -o '{"frames".*}' "$log" | tail -1; }

# The run's last few warnings and errors, if any.
log_faults() { grep -E " (fail|warn):" "$log" | cut -c1-200 | tail -3 || true; }
