#!/usr/bin/env bash
# The payment page opened and closed again and again in the real window with real Chromium (bench/WebViewBench
# --opens): after each close, the game's resident memory and open descriptors and the browser's processes and
# memory. After the first few opens both of the game's figures should stay flat.
# Usage: bench/page-opens.sh [OPENS]    (default 30)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
opens=${1:-30}
xvfb_pid=
trap 'if [[ -n $xvfb_pid ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi' EXIT
dotnet build "$root/bench/WebViewBench/WebViewBench.csproj" -c Release -v quiet -nologo >/dev/null
source "$root/bench/virtual-display.sh" 1080x1920
dotnet "$root/bench/WebViewBench/bin/Release/net10.0/Ringbreak.WebViewBench.dll" --opens "$opens" | grep -E "^opens? "
