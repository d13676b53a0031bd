#!/usr/bin/env bash
# Runs the wallet's flows in the Linux archive's own game, unpacked into a fresh folder, on a
# --dev-chain run in the real window (xdotool), and checks each flow's result on the chain and in
# the files it writes: a payout, the contract's deploy, deposit, withdraw and read, a Z purchase
# and sale, a new account whose key-store opens in cast, and a log-in from that key-store.
#   tools/package/wallet-run.sh dist/BubbleShooter-<version>-linux-x64.tar.gz
# Prints one line per check and exits 1 when any fails. Runs itself under xvfb-run when there is
# no display. The archive is unpacked under dist/ so that --dev-chain finds tools/devchain.
set -euo pipefail
archive=$(realpath "${1:?usage: wallet-run.sh ARCHIVE}")
cd "$(dirname "$0")/../.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1280x24 -noreset" bash "$0" "$@"
fi
command -v xdotool >/dev/null || { echo "wallet-run.sh needs xdotool"; exit 1; }
bash tools/devchain/install.sh >/dev/null
cast=$PWD/tools/devchain/node_modules/.bin/cast
mkdir -p dist
work=$(mktemp -d "$PWD/dist/.wallet-run-XXXXXX")
trap 'stop; [ -n "${WALLET_RUN_KEEP:-}" ] || rm -rf "$work"' EXIT
tar -xzf "$archive" -C "$work"
launcher=$(ls "$work"/BubbleShooter-*/BubbleShooter)
. tools/wallet-window.sh
pid=""

# The game itself instead of the IL build that the other wallet scripts start.
game_cmd=("$launcher")

failed=0
pass() { echo "  ok: $1"; }
fail() { echo "  FAILED: $1"; failed=1; }
expect() { if [ "$2" = "$3" ]; then pass "$1"; else fail "$1 (got '$2', expected '$3')"; fi; }
# The hashes the run's log gave, each with its receipt's status on the chain.
statuses() { grep -oE '0x[0-9a-f]{64}' "$work/data/bubbleshooter.log" | sort -u | while read -r h; do "$cast" receipt --rpc-url "$url" "$h" status 2>/dev/null | head -1; done; }
ether() { "$cast" balance --ether --rpc-url "$url" "$1"; }
number() { python3 -c "import decimal, sys; print(decimal.Decimal(sys.argv[1]).normalize())" "${1:-nan}"; }
# No exception, no crash: the run's --stats line says so once it ends.
ended_cleanly() {
  local line
  stop
  line=$(grep -o '{"frames".*}' "$log" | tail -1)
  expect "$1: the run ended with a --stats line and no exception" "$(sed -n 's/.*"exceptions":\([0-9]*\).*/\1/p' <<<"$line")" "0"
}

test_key=0x59c6995e998f97a5a0044966f0945389dc9e86dae88c7a8412f4603b6b78690d
test_address=0x70997970C51812dc3A010C7d01b50e0d17dc79C8
mkdir -p "$work/data"
printf '{"ints":{"Score":500}}' >"$work/data/settings.json"
echo "Wallet flows in $(basename "$archive"):"

# Log in with the test key, then sell 120 points to the player's own address.
start payout 100000
before=$(ether "$test_address")
click 270 800; click 270 430; sleep 3
click 475 520; click 180 584; type_text 120; click 390 584; click 170 726; sleep 5
after=$(ether "$test_address")
expect "payout: the player's address gained ether on the chain" "$(python3 -c "print($after > $before)")" "True"
ended_cleanly payout
expect "payout: 120 points were taken from the 500" "$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['ints']['Score'])" "$work/data/settings.json")" "380"

# The contract panel on the test key: deploy, deposit, withdraw, read, then Z bought and sold back.
start contracts 100000
click 385 71; click 270 190; type_text "$test_key"
# Each sent action asks for confirmation (170 520) and ends on a result panel (OK at 270 597).
snap() { [ -z "${WALLET_RUN_KEEP:-}" ] || import -window "$win" "$work/$1.png"; }
click 170 524; click 170 520; sleep 4; snap deploy; click 270 597 # deploy
click 370 524; click 170 520; sleep 4; snap deposit; click 270 597 # deposit
click 170 584; click 170 520; sleep 4; snap withdraw; click 270 597 # withdraw
click 370 584; sleep 3; snap read # read
click 170 312; click 170 520; sleep 4; snap buy; click 270 597 # buy Z
click 270 374; type_text "$test_address"
click 370 312; click 170 520; sleep 4; snap sell; click 270 597 # sell Z
game_log=$work/data/bubbleshooter.log
mapfile -t got < <(statuses)
# The box on the chain was deployed by the house, so the test key's withdraw is refused by the
# contract (NotDeployer); the four others land.
expect "contracts: five transactions reported, four mined with status 1 and one reverted" \
  "${#got[@]} $(printf '%s\n' "${got[@]}" | grep -c true) $(printf '%s\n' "${got[@]}" | grep -c false)" "5 4 1"
grep -q "custom error 0x0c8cc036" "$game_log" && pass "contracts: the withdraw was refused by the contract as not the deployer's" || fail "contracts: the withdraw's refusal is not the contract's"
grep -q "The contract's ABI cannot be read" "$game_log" && fail "contracts: the ABI was not read" || pass "contracts: the ABI was read"
deployed=$(grep -oE 'contract at 0x[0-9a-fA-F]{40}\.$' "$game_log" | tail -1 | grep -oE '0x[0-9a-fA-F]{40}' || true)
box=$(grep -oE 'deposit contract at 0x[0-9a-fA-F]{40}' "$game_log" | grep -oE '0x[0-9a-fA-F]{40}')
read_value=$(grep -oE 'info BubbleShooter: [0-9]+(\.[0-9]+)?$' "$game_log" | tail -1 | awk '{print $3}')
expect "contracts: the deployed contract holds what the deploy sent, as the deposit box holds what the read showed" \
  "$([ -n "$deployed" ] && number "$(ether "$deployed")") $(number "$(ether "$box")")" "$(number "$read_value") $(number "$read_value")"
ended_cleanly contracts

# A new account, its key-store saved under keystore/, then opened by cast.
start create 100000
click 270 880; sleep 1; click 270 650; click 210 240; type_text "correct horse battery"; click 210 300; type_text "correct horse battery"; click 270 370; sleep 6
click 270 680
ended_cleanly create
store=$(ls "$work"/data/keystore/* 2>/dev/null | head -1 || true)
if [ -z "$store" ]; then
  fail "create: no key-store document was saved"
else
  key=$(CAST_UNSAFE_PASSWORD="correct horse battery" "$cast" wallet decrypt-keystore -k "$(dirname "$store")" "$(basename "$store")" | grep -oE '0x[0-9a-f]{64}')
  address=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['address'])" "$store")
  expect "create: cast opens the saved key-store, and its key is the document's address" "$("$cast" wallet address "$key" | tr 'A-F' 'a-f')" "$(tr 'A-F' 'a-f' <<<"0x${address#0x}")"

  # That key-store opened again by its path: the wallet logs in as its address.
  start import 100000
  click 270 880; sleep 1; click 270 730; click 270 240; type_text "$store"; click 270 380; type_text "correct horse battery"; click 270 450; sleep 6
  grep -qi "${address#0x}" "$work/data/bubbleshooter.log" && pass "import: the wallet logged in as the key-store's address" || fail "import: the key-store's address was not logged in"
  ended_cleanly import
fi

exit "$failed"
