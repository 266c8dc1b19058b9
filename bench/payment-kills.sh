#!/usr/bin/env bash
# The payment kill test at full count: the game (tests/PurchaseDriver) killed with SIGKILL while it buys coins,
# at moments spread from CONFIRM to the coins shown, over the three payment methods, and started once more; every
# order the sandbox holds as paid must be credited exactly once. ./test runs the same test with a few kills.
#   bench/payment-kills.sh [KILLS]    (default 120)
set -euo pipefail
cd "$(dirname "$0")/.."
kills="${1:-120}"
export RINGBREAK_PAYMENT_KILLS="$kills"
dotnet test tests/Payments.Tests -c Release --filter "FullyQualifiedName~PaymentKillTests" \
    --logger "console;verbosity=detailed" 2>&1 | grep -E "^\s+[0-9]+ |kills \(|Passed |Failed |Kill [0-9]+" || true
