#!/usr/bin/env bash
# Methods the JIT compiles while the game is played in a real window, phase by phase: start-up to the menu, the
# menu to the first level, then play after the first level in 30-second steps. The play is scripted with xdotool
# at fixed places of the 1080x1920 screen: levels fired at (won, and lost once the rings grow), NEXT and RESTART,
# a power-up each round, and every third round the skin shop's tabs and arrows and the coin shop's packages. The
# count is the JIT's own list of what it compiled (DOTNET_JitDisasmSummary, written as it goes), so any build can
# be measured, whatever its options; what the runtime compiles while the game closes is left out. The runtime
# writes that list in blocks, so where the game has --jit-log (its own count, logged each second it grows) the
# phases are read from that instead; from the list alone a phase's figure may be off by a few dozen.
# Usage: bench/play-compiles.sh GAME [seconds of play after the first level, default 150] [--list FILE]
#   GAME is the game's program, e.g. the Ringbreak of an unpacked ./release archive; --list keeps the JIT's list.
set -euo pipefail

game=${1:?usage: bench/play-compiles.sh GAME [seconds] [--list FILE]}
seconds=150
list=
shift
while (($# > 0)); do
    case $1 in
        --list) list=${2:?--list needs a file}; shift 2 ;;
        *) seconds=$1; shift ;;
    esac
done
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
game_pid=
cleanup() {
    if [[ -n $game_pid ]]; then kill "$game_pid" 2>/dev/null || true; fi
    if [[ -n ${xvfb_pid:-} ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT
source "$root/bench/virtual-display.sh" 1080x1920

jit=$work/jit.txt
own_count=()
"$game" --help 2>/dev/null | grep -q -- --jit-log && own_count=(--jit-log)
DOTNET_JitDisasmSummary=1 DOTNET_JitStdOutFile=$jit "$game" --data-dir "$work/data" --seed 7 "${own_count[@]}" >"$work/game.log" 2>&1 &
game_pid=$!
window=
for _ in $(seq 150); do
    window=$(xdotool search --pid "$game_pid" --name Ringbreak 2>/dev/null | head -n 1 || true)
    [[ -n $window ]] && break
    sleep 0.2
done
[[ -n $window ]] || { echo "play-compiles: the game's window did not open" >&2; exit 1; }
compiled() {
    if ((${#own_count[@]})); then
        { grep -o 'JIT: [0-9]* methods' "$work/game.log" || echo 'JIT: 0 methods'; } | tail -n 1 | tr -dc '0-9'
    else
        grep -c 'JIT compiled' "$jit" 2>/dev/null || echo 0
    fi
}
# A press and a release at a point of the 1080x1920 reference screen (the window is half that).
tap() { xdotool mousemove --window "$window" $(($1 / 2)) $(($2 / 2)) sleep 0.05 mousedown 1 sleep 0.08 mouseup 1; }

sleep 4
at_menu=$(compiled)
tap 540 1380
sleep 5
at_level=$(compiled)
steps=()
after_first=0
step_end=$((SECONDS + 30))
end=$((SECONDS + seconds))
round=0
while ((SECONDS < end)); do
    round=$((round + 1))
    # Shots at the rings, clear of the result screens' buttons; a power-up from the bar.
    for k in 1 2 3 4 5 6 7 8; do
        tap $((250 + (k * 97 + round * 31) % 580)) $((600 + (k * 53) % 180))
        sleep 0.3
    done
    tap $((150 + 180 * (round % 5))) 1790
    sleep 0.3
    # NEXT on a won level, RESTART on a lost one; then the test ad's close, should one show.
    tap 540 1300
    sleep 2
    tap 1030 40
    sleep 0.5
    if ((round % 3 == 0)); then
        # The skin shop: its tabs and arrows, then BACK; the coin shop: a package, then Escape.
        tap 540 1590; sleep 1.5; tap 540 430; sleep 0.5; tap 880 430; sleep 0.5; tap 950 900; sleep 0.5
        tap 130 900; sleep 0.5; tap 540 1640; sleep 1.5
        tap 990 110; sleep 2; tap 540 650; sleep 1; xdotool key --window "$window" Escape; sleep 1
    fi
    tap 540 1380
    sleep 3.5
    ((round == 1)) && after_first=$(compiled)
    if ((SECONDS >= step_end)); then
        steps+=("$(compiled)")
        step_end=$((SECONDS + 30))
    fi
done
sleep 1.5
at_end=$(compiled)
kill "$game_pid"
wait "$game_pid" 2>/dev/null || true
game_pid=
[[ -n $list ]] && cp "$jit" "$list"

echo "counted by: $( ((${#own_count[@]})) && echo "the game's --jit-log" || echo "the JIT's list")"
echo "start-up to the menu (4 s after the window opened): $at_menu methods compiled"
echo "menu to the first level loaded: $((at_level - at_menu))"
previous=$at_level
for i in "${!steps[@]}"; do
    echo "play, 30 s step $((i + 1)): $((steps[i] - previous))"
    previous=${steps[i]}
done
echo "during play after the first level: $((at_end - at_level)) methods in $seconds s ($round rounds)"
echo "  in the first round (the first level played, its result, the next level loaded): $((after_first - at_level))"
echo "  after it: $((at_end - after_first))"
