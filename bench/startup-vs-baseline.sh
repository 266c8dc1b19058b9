#!/usr/bin/env bash
# Start-up of the released game next to the Raylib baseline: whole process, start → first frame drawn → exit
# (--frames 1), run alternately, median of N each, and their ratio. The game is the ./release archive, unpacked;
# the baseline builds the same scene on the headless host and draws it once with the same shader (without the UI in
# front, --no-ui, as this comparison has always been made).
# Usage: bench/startup-vs-baseline.sh [runs each, default 5]
set -euo pipefail

runs=${1:-5}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
xvfb_pid=
cleanup() {
    if [[ -n $xvfb_pid ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

archive=$("$root/release" --out "$work/release" linux | tail -n 1)
tar -C "$work" -xzf "$archive"
game=$(echo "$work"/Ringbreak-*-linux-x64/game/Ringbreak)
dotnet build "$root/bench/RaylibBaseline/RaylibBaseline.csproj" -c Release --artifacts-path "$work/art" -v quiet -nologo >/dev/null
baseline="$work/art/bin/RaylibBaseline/release/RaylibBaseline"

source "$root/bench/virtual-display.sh" 1080x1920

# Milliseconds of one whole run of a command, its output dropped.
millis() {
    local start end
    start=$(date +%s%N)
    "$@" >/dev/null 2>&1
    end=$(date +%s%N)
    echo "$(((end - start) / 1000000))"
}

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# One run of each first, unmeasured: the disk cache then holds both, as it would for a player's second start.
"$game" --frames 1 --data-dir "$work/data" >/dev/null 2>&1
"$baseline" --frames 1 --no-ui >/dev/null 2>&1

game_ms=() baseline_ms=()
for round in $(seq "$runs"); do
    rm -rf "$work/data"
    game_ms+=("$(millis "$game" --frames 1 --data-dir "$work/data")")
    baseline_ms+=("$(millis "$baseline" --frames 1 --no-ui)")
    echo "run $round: release ${game_ms[-1]} ms, baseline ${baseline_ms[-1]} ms"
done

g=$(median "${game_ms[@]}") b=$(median "${baseline_ms[@]}")
awk -v g="$g" -v b="$b" 'BEGIN { printf "start-up to the first frame and exit, median: release %d ms, baseline %d ms, release/baseline %.2f\n", g, b, g / b }'
