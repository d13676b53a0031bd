#!/usr/bin/env bash
# Drives the real window through the wallet with xdotool on a --dev-chain run: a payout to its result,
# the contract panel after a purchase, account creation and a key-store import. Saves the payout and contract
# pictures and fresh login and wallet panels to docs/screenshots/ and prints each run's --stats line (frame times, allocations).
# Needs Xvfb and xdotool; builds the game first. Run from anywhere.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/BubbleShooter -v q -nologo >/dev/null
game=src/BubbleShooter/bin/Debug/net10.0/BubbleShooter.dll
work=$(mktemp -d)
display=:$((90 + RANDOM % 400))
Xvfb "$display" -screen 0 1280x1280x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
export DISPLAY=$display
sleep 1

. tools/wallet-window.sh

finish() {
  wait "$pid"
  echo "$1: $(stats_line)"
  log_faults
}

mkdir -p "$work/data"
# Points to sell.
printf '{"ints":{"Score":500}}' >"$work/data/settings.json"

# The login panel, without and with the local chain's public test key.
dotnet "$game" --scene Wallet --data-dir "$work/plain" --frames 120 --screenshot "$work/login.png" >/dev/null 2>&1
start devlogin 240 --screenshot "$work/devlogin.png"
finish "idle login panel"

# 1. Log in with the public test key and sell 120 points to the player's own address.
start payout 1500 --screenshot "$work/payout.png"
click 270 800; click 270 430; sleep 3
click 475 520; click 180 584; type_text 120; click 390 584; click 170 726
finish "log-in and payout"

# The wallet panel the kept key opens on, the points left after the payout.
start panel 300 --screenshot "$work/panel.png"
finish "idle wallet panel"

# The confirmation before a payout (recipient, amount, fee and total), and a recipient refused with its reason.
start confirm 420 --screenshot "$work/confirm.png"
click 475 520; click 180 584; type_text 50; click 390 584
finish "payout confirmation"
start refusal 420 --screenshot "$work/refusal.png"
click 215 520; type_text 0x12345; click 180 584; type_text 50; click 390 584
finish "refused recipient"

# 2. The contract panel: buy 100 Z with the test key, then read the contract.
start contracts 1200 --screenshot "$work/contracts.png"
click 385 71; click 270 190; type_text 0x59c6995e998f97a5a0044966f0945389dc9e86dae88c7a8412f4603b6b78690d
click 170 312; click 170 520; sleep 8; click 270 597; click 370 584; sleep 3 # OK on the purchase's result panel, then READ
finish "contract purchase and read"

# 2b. WITHDRAW by an account that is not the contract's owner: the chain reverts it and the result panel says so.
start reverted 900 --screenshot "$work/reverted.png"
click 385 71; click 270 190; type_text 0x59c6995e998f97a5a0044966f0945389dc9e86dae88c7a8412f4603b6b78690d
click 170 584; click 170 520
finish "reverted withdraw"

# 2c. A Z purchase whose receipt the game never saw: the node frozen the moment the purchase was sent and the
# game killed. A --dev-chain run starts a fresh chain, so at the next opening the journal sends the same signed
# bytes again; they land there, and the purchase is settled from its receipt, its Z added once.
start cutoff 100000
chain=$(pgrep -P "$pid" anvil || true)
click 385 71; click 270 190; type_text 0x59c6995e998f97a5a0044966f0945389dc9e86dae88c7a8412f4603b6b78690d
click 170 312; xdotool mousemove --window "$win" 170 520; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
for _ in $(seq 1 20000); do grep -qs "sent from" "$work/data/bubbleshooter.log" && break; done
kill -STOP "$chain"; sleep 1
kill -KILL "$pid"; wait "$pid" 2>/dev/null || true
kill -KILL "$chain" 2>/dev/null || true
start settled 600 --screenshot "$work/settled.png"
finish "purchase settled at the next opening"

# 3. A new account, its key-store saved under keystore/.
start create 900 --screenshot "$work/create.png"
click 270 880 # log out of the kept key first
sleep 1; click 270 650; click 210 240; type_text "correct horse battery"; click 210 300; type_text "correct horse battery"; click 270 370; sleep 6
click 270 680 # the key copied, so that logging out of it asks nothing
finish "account creation"

# 4. That key-store opened again by its path.
store=$(ls "$work"/data/keystore/* | head -1)
start import 900 --screenshot "$work/import.png"
click 270 880; sleep 1; click 270 730; click 270 240; type_text "$store"; click 270 380; type_text "correct horse battery"; click 270 450; sleep 6
finish "key-store import"

# 5. A refusal with its reason: a password too short for a new account.
rm -rf "$work/refused"
dotnet "$game" --scene Wallet --data-dir "$work/refused" --frames 100000 --screenshot "$work/password_refusal.png" >/dev/null 2>&1 &
pid=$!
win=""
for _ in $(seq 1 150); do
  win=$(xdotool search --onlyvisible --pid "$pid" --name '^Bubble Shooter$' 2>/dev/null | head -1 || true)
  [ -n "$win" ] && break
  sleep 0.2
done
sleep 1.5
click 270 650; click 210 240; type_text "short"; click 210 300; type_text "short"; click 270 370; sleep 1
stop

# 6. The node gone after log-in: the balance read before, marked as old, and why there is no newer one.
start unreachable 100000 --screenshot "$work/unreachable.png"
click 270 880; sleep 1 # log out of the created account
click 270 800; click 270 430; sleep 3
kill "$(pgrep -P "$pid" anvil)"
sleep 1; click 370 300; sleep 3
stop
echo "unreachable node: $(stats_line)"

cp "$work/password_refusal.png" docs/screenshots/wallet_password_refusal.png
cp "$work/unreachable.png" docs/screenshots/wallet_unreachable.png
cp "$work/login.png" docs/screenshots/wallet_login.png
cp "$work/devlogin.png" docs/screenshots/wallet_dev_chain.png
cp "$work/panel.png" docs/screenshots/wallet_panel.png
cp "$work/payout.png" docs/screenshots/wallet_payout.png
cp "$work/contracts.png" docs/screenshots/wallet_contracts.png
cp "$work/confirm.png" docs/screenshots/wallet_confirmation.png
cp "$work/refusal.png" docs/screenshots/wallet_refusal.png
cp "$work/reverted.png" docs/screenshots/wallet_reverted_withdraw.png
cp "$work/settled.png" docs/screenshots/wallet_purchase_settled.png
git status --short docs/screenshots
