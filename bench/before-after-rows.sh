#!/usr/bin/env bash
# The figures of "light on the player's machine", row by row: an earlier commit's ("today", fa22ae6 by default) and
# the working tree's, side by side in one run, with the floor beside each. The benchmark programs of the working
# tree run on both (what they measure, src/, is each tree's own); the floors come from bench/RaylibBaseline. Every
# allocation figure counts the whole process (GC.GetTotalAllocatedBytes). The machine may be shared: figures of
# time and CPU are medians and still noisy; the script says what it ran.
# Rows: the idle menu's CPU, a level start's allocations, the payment page's allocations while it animates, start-up,
# balls in flight, the sandbox under load, and the methods the JIT compiles during play after the first level (each
# tree's own ./release, played by bench/play-compiles.sh), and the size of those two releases.
# Usage: bench/before-after-rows.sh [commit, default fa22ae6] [--no-page] [--no-play]
#   --no-page leaves out the page, which needs Chromium; --no-play the two releases (2 min of scripted play each) and
#   times the start-up of the plain Release builds instead
set -euo pipefail

base=fa22ae6
page=1
play=1
for arg in "$@"; do
    case $arg in
        --no-page) page=0 ;;
        --no-play) play=0 ;;
        *) base=$arg ;;
    esac
done
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
xvfb_pid=
cleanup() {
    if [[ -n $xvfb_pid ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    git -C "$root" worktree remove --force "$work/before" >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

git -C "$root" worktree add --detach "$work/before" "$base" >/dev/null 2>&1
for program in HeadlessRows SandboxBench; do
    mkdir -p "$work/before/bench/$program"
    cp "$root/bench/$program/"*.cs "$root/bench/$program/"*.csproj "$work/before/bench/$program/"
done
cp "$root/bench/WebViewBench/Program.cs" "$work/before/bench/WebViewBench/Program.cs"
# Before the browser profile moved into the data folder, the backend took no profile folder.
if ! grep -q 'string profileFolder\|string profile' "$work/before/src/Desktop/ChromiumBackend.cs"; then
    sed -i 's/new ChromiumBackend(log, settings, [^;]*);/new ChromiumBackend(log, settings);/' "$work/before/bench/WebViewBench/Program.cs"
fi

echo "building today's ($base) and the working tree's programs..."
build() { dotnet build "$1" -c Release --artifacts-path "$2" -v quiet -nologo >/dev/null; }
for side in before after; do
    tree=$root
    [[ $side == before ]] && tree=$work/before
    build "$tree/src/Desktop/Desktop.csproj" "$work/art-$side"
    build "$tree/bench/HeadlessRows/HeadlessRows.csproj" "$work/art-$side"
    build "$tree/bench/SandboxBench/SandboxBench.csproj" "$work/art-$side"
    if ((page)); then build "$tree/bench/WebViewBench/WebViewBench.csproj" "$work/art-$side"; fi
done
build "$root/bench/RaylibBaseline/RaylibBaseline.csproj" "$work/art-after"
bin() { echo "$work/art-$1/bin/$2/release/$3"; }
baseline=$(bin after RaylibBaseline RaylibBaseline)

# A display of our own, on a free number the server picks itself.
fd_file=$work/display
Xvfb -displayfd 3 -screen 0 1080x1920x24 -nolisten tcp 3>"$fd_file" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [[ -s $fd_file ]] && break; sleep 0.1; done
export DISPLAY=":$(tr -d '[:space:]' <"$fd_file")"
unset WAYLAND_DISPLAY
# As in bench/desktop-vs-baseline.sh: every program keeps its freed heap, so Mesa's per-frame blocks do not fault in again.
export GLIBC_TUNABLES=${GLIBC_TUNABLES:+$GLIBC_TUNABLES:}glibc.malloc.trim_threshold=268435456

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

# Cores a running window uses: its process's CPU time over 6 s, after 4 s to settle. The window runs until killed.
cores_once() {
    "$@" >/dev/null 2>&1 &
    local pid=$! ticks start end
    ticks=$(getconf CLK_TCK)
    sleep 4
    start=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
    sleep 6
    end=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
    kill "$pid"
    wait "$pid" 2>/dev/null || true
    awk -v s="$start" -v e="$end" -v t="$ticks" 'BEGIN { printf "%.2f", (e - s) / t / 6 }'
}

# Each configuration three times, the configurations interleaved so that all see the machine alike; medians. Every
# 60 fps row has the same settings as the floors beside it; today's tree runs at 60 only if it knows --max-fps.
declare -A cpu
configs=(menu-today menu-new menu-new-60 play-new-60 bare-60 baseline-60)
today_caps=0
if grep -q -- '--max-fps' "$work/before/src/Desktop/HostOptions.cs"; then
    today_caps=1
    configs+=(menu-today-60 play-today-60)
fi
run_config() {
    local data=$work/data-$1-$RANDOM
    case $1 in
        menu-today) cores_once "$(bin before Desktop Ringbreak)" --frames 1000000 --data-dir "$data" ;;
        menu-today-60) cores_once "$(bin before Desktop Ringbreak)" --frames 1000000 --max-fps 60 --data-dir "$data" ;;
        play-today-60) cores_once "$(bin before Desktop Ringbreak)" --frames 1000000 --max-fps 60 --bench-scene largest --data-dir "$data" ;;
        menu-new) cores_once "$(bin after Desktop Ringbreak)" --frames 1000000 --data-dir "$data" ;;
        menu-new-60) cores_once "$(bin after Desktop Ringbreak)" --frames 1000000 --max-fps 60 --data-dir "$data" ;;
        play-new-60) cores_once "$(bin after Desktop Ringbreak)" --frames 1000000 --max-fps 60 --bench-scene largest --data-dir "$data" ;;
        bare-60) cores_once "$baseline" --bare --fps 60 --msaa off --frames 1000000 ;;
        baseline-60) cores_once "$baseline" --fps 60 --msaa off --frames 1000000 ;;
    esac
}
echo "measuring CPU (${#configs[@]} configurations, 3 rounds, 10 s each)..."
for round in 1 2 3; do
    for config in "${configs[@]}"; do cpu[$config]+="$(run_config "$config") "; done
done
for config in "${configs[@]}"; do
    # shellcheck disable=SC2086
    cpu[$config]=$(median ${cpu[$config]})
done

# Each tree's players' release, unpacked; the scripted play and the start-up rows run those.
declare -A release_size installed_size
mib() { du -sb "$1" | awk '{ printf "%.1f", $1 / 1048576 }'; }
if ((play)); then
    echo "building today's and the working tree's ./release..."
    for side in before after; do
        tree=$root
        [[ $side == before ]] && tree=$work/before
        # Earlier releases took the output folder as their only argument and built for Linux alone.
        if grep -q -- '--out' "$tree/release"; then
            archive=$("$tree/release" --out "$work/release-$side" linux | tail -n 1)
        else
            archive=$("$tree/release" "$work/release-$side" | tail -n 1)
        fi
        mkdir -p "$work/unpacked-$side"
        tar -C "$work/unpacked-$side" -xzf "$archive"
        release_size[$side]=$(mib "$archive") installed_size[$side]=$(mib "$work/unpacked-$side")
    done
    # The bare window's floor as the issue measured it: self-contained and ReadyToRun, as a release is.
    dotnet publish "$root/bench/RaylibBaseline/RaylibBaseline.csproj" -c Release -r linux-x64 --self-contained \
        -p:PublishReadyToRun=true -o "$work/bare-release" -v quiet -nologo >/dev/null
fi
released() { echo "$work/unpacked-$1"/Ringbreak-*/game/Ringbreak; }
start_game() { if ((play)); then released "$1"; else bin "$1" Desktop Ringbreak; fi; }
start_bare=$baseline start_kind="Release build, not ./release"
if ((play)); then start_bare=$work/bare-release/RaylibBaseline start_kind="./release; bare window self-contained ReadyToRun"; fi

echo "measuring start-up (5 rounds)..."
start_ms() {
    local start end
    start=$(date +%s%N)
    "$@" >/dev/null 2>&1
    end=$(date +%s%N)
    echo $(((end - start) / 1000000))
}
# One unmeasured run of each first: the disk cache then holds all three, as it would for a player's second start.
for side in before after; do "$(start_game "$side")" --frames 1 --data-dir "$work/warm-$side" >/dev/null 2>&1; done
"$start_bare" --bare --frames 1 >/dev/null 2>&1
start_today=() start_new=() start_floor=()
for round in 1 2 3 4 5; do
    start_today+=("$(start_ms "$(start_game before)" --frames 1 --data-dir "$work/start-a-$round")")
    start_new+=("$(start_ms "$(start_game after)" --frames 1 --data-dir "$work/start-b-$round")")
    start_floor+=("$(start_ms "$start_bare" --bare --frames 1)")
done
st=$(median "${start_today[@]}") sn=$(median "${start_new[@]}") sb=$(median "${start_floor[@]}")

echo "measuring the headless rows..."
headless_today=$("$(bin before HeadlessRows Ringbreak.HeadlessRows)")
headless_new=$("$(bin after HeadlessRows Ringbreak.HeadlessRows)")
value() { sed -n "s/^$1 //p" <<<"$2"; }

echo "measuring the sandbox (paypal and card orders, 10,000 and 100,000 stored)..."
declare -A sandbox
for side in before after; do
    for stored in 0 10000 100000; do
        for method in paypal credit_card; do
            [[ $stored == 0 && $side == before ]] && continue
            line=$("$(bin "$side" SandboxBench Ringbreak.SandboxBench)" --stored "$stored" --method "$method" --seconds 5)
            sandbox[$side-$stored-$method]=$(sed -n 's/.*: \([0-9]*\) orders\/s.*/\1/p' <<<"$line")
        done
    done
done

if ((play)); then
    echo "measuring the methods compiled during play (each tree's ./release, 120 s of scripted play each)..."
    declare -A compiles
    for side in before after; do
        # A display of the script's own, as a player's screen would be.
        compiles[$side]=$(DISPLAY= "$root/bench/play-compiles.sh" "$(released "$side")" 120 |
            sed -n 's/^during play after the first level: \([0-9]*\) methods.*/\1/p')
    done
fi

if ((page)); then
    echo "measuring the payment page (3 open/close cycles each)..."
    page_today=$("$(bin before WebViewBench Ringbreak.WebViewBench)" --cycles 3 2>/dev/null | grep 'allocated by the whole process' || echo "(no figure)")
    page_new=$("$(bin after WebViewBench Ringbreak.WebViewBench)" --cycles 3 2>/dev/null | grep 'allocated by the whole process' || echo "(no figure)")
fi

echo
echo "today = $base, new = the working tree; machine: $(nproc) CPUs, software GL ($(grep -m1 -o 'llvmpipe[^;]*' <<<"$("$(bin after Desktop Ringbreak)" --frames 1 --data-dir "$work/renderer" 2>&1)" || echo "renderer unknown")), possibly shared"
row() { printf '%-34s | %-30s | %-34s | %s\n' "$@"; }
row "what" "today" "new" "floor"
today_menu="${cpu[menu-today]} (its own cap)" today_play="-"
if ((today_caps)); then today_menu+="; ${cpu[menu-today-60]} at 60" today_play="${cpu[play-today-60]} at 60 fps"; fi
row "idle main menu, cores" "$today_menu" "${cpu[menu-new]} (120 fps cap); ${cpu[menu-new-60]} at 60" "bare window 60 fps: ${cpu[bare-60]}; same scene 60 fps: ${cpu[baseline-60]}"
row "in play (largest level), cores" "$today_play" "${cpu[play-new-60]} at 60 fps" "bare window: ${cpu[bare-60]}; same scene: ${cpu[baseline-60]} (60 fps)"
row "a level start, MiB allocated" "$(value level-start-mib "$headless_today")" "$(value level-start-mib "$headless_new")" "-"
row "  methods compiled during one" "$(value level-start-jit "$headless_today")" "$(value level-start-jit "$headless_new")" "0"
if ((play)); then
    row "methods compiled in 2 min of play" "${compiles[before]} (./release, window)" "${compiles[after]} (./release, window)" "0 (after the first level)"
fi
# "1.23 MB/s, 4 gen2" from the page benchmark's line.
page_figure() { sed -n 's/.*: median \([0-9.]*\) MB\/s, highest \([0-9.]*\) MB\/s; gen2 collections in those 300 frames: median \([0-9]*\).*shown in them: median \([0-9]*\).*/\1 MB\/s (max \2), \3 gen2, \4 page frames/p' <<<"$1"; }
if ((page)); then
    row "page animating, 300 frames" "$(page_figure "$page_today")" "$(page_figure "$page_new")" "a frame decoded into a reused buffer"
fi
row "start-up to the first frame, ms" "$st ($(ratio "$st" "$sb")x bare)" "$sn ($(ratio "$sn" "$sb")x bare)" "bare window: $sb ($start_kind)"
b2t=$(value balls-200-us "$headless_today") b10t=$(value balls-1000-us "$headless_today")
b2n=$(value balls-200-us "$headless_new") b10n=$(value balls-1000-us "$headless_new")
row "balls: 1,000 vs 200, us a frame" "$b10t vs $b2t ($(ratio "$b10t" "$b2t")x)" "$b10n vs $b2n ($(ratio "$b10n" "$b2n")x)" "goal: within 2.5x"
for method in paypal credit_card; do
    row "sandbox $method, orders/s" "10k: ${sandbox[before-10000-$method]}, 100k: ${sandbox[before-100000-$method]}" \
        "10k: ${sandbox[after-10000-$method]}, 100k: ${sandbox[after-100000-$method]}" "empty database: ${sandbox[after-0-$method]}"
done
if ((play)); then
    row "the release (linux-x64), MiB" "${release_size[before]} archive, ${installed_size[before]} unpacked" \
        "${release_size[after]} archive, ${installed_size[after]} unpacked" "-"
fi
