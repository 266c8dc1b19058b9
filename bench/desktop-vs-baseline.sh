#!/usr/bin/env bash
# Frame time of the desktop host on its benchmark scene (the largest level in play, 200 balls in flight) next to
# bench/RaylibBaseline, a bare Raylib loop drawing the same picture from what was laid out once before its loop: the
# backdrop, the meshes with the host's shader, and the UI in front (level text, coin counter, frame meter, the
# power-up bar's discs, icons and prices) as plain textures, discs, a rounded panel and DrawTextEx in the host's
# fonts. It has no engine step, no scene walk and no layout per frame, so host/baseline is what the engine and the
# host cost over hand-written Raylib for the same picture. The baseline with --no-ui (backdrop and meshes only, as it
# was first) runs too, for a second ratio. All three run alternately.
# Usage: bench/desktop-vs-baseline.sh [frames per run, default 1500] [rounds, default 2]
set -euo pipefail

frames=${1:-1500}
rounds=${2:-2}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
xvfb_pid=
cleanup() {
    if [[ -n $xvfb_pid ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$root/src/Desktop/Desktop.csproj" -c Release --artifacts-path "$work/art" -v quiet -nologo >/dev/null
dotnet build "$root/bench/RaylibBaseline/RaylibBaseline.csproj" -c Release --artifacts-path "$work/art" -v quiet -nologo >/dev/null
host="$work/art/bin/Desktop/release/Ringbreak"
baseline="$work/art/bin/RaylibBaseline/release/RaylibBaseline"

source "$root/bench/virtual-display.sh" 1280x1024

# The mean frame time in ms from a "bench:" line.
mean_ms() { sed -n 's/.*bench:.* mean \([0-9.]*\) ms.*/\1/p' | tail -n 1; }

# Mesa's software rasteriser mallocs and frees megabytes of small blocks every frame. With glibc's default
# 128 KiB trim threshold each frame's free hands the top of the heap back to the kernel and the next frame
# faults it in again, zeroed: nearly half of each baseline frame went to the kernel. The host escaped only
# because something freed at its startup raised glibc's thresholds. Both run with the heap kept, so the
# comparison is of drawing, not of where the allocator happens to stand.
export GLIBC_TUNABLES=${GLIBC_TUNABLES:+$GLIBC_TUNABLES:}glibc.malloc.trim_threshold=268435456

host_times=()
baseline_times=()
bare_times=()
for round in $(seq "$rounds"); do
    line=$("$host" --bench-scene largest --frames "$frames" --data-dir "$work/data" 2>&1 | grep 'bench:')
    echo "host              $round: ${line#*bench: }"
    host_times+=("$(mean_ms <<<"$line")")
    line=$("$baseline" --frames "$frames" 2>&1 | grep 'bench:')
    echo "baseline          $round: ${line#*bench: }"
    baseline_times+=("$(mean_ms <<<"$line")")
    line=$("$baseline" --frames "$frames" --no-ui 2>&1 | grep 'bench:')
    echo "baseline, no UI   $round: ${line#*bench: }"
    bare_times+=("$(mean_ms <<<"$line")")
done

awk -v h="${host_times[*]}" -v b="${baseline_times[*]}" -v n="${bare_times[*]}" '
function mean(list,    parts, count, i, sum) {
    count = split(list, parts, " ")
    for (i = 1; i <= count; i++) sum += parts[i]
    return sum / count
}
BEGIN {
    mh = mean(h); mb = mean(b); mn = mean(n)
    printf "mean frame time: host %.2f ms, baseline %.2f ms, host/baseline %.2f\n", mh, mb, mh / mb
    printf "baseline without the UI in front %.2f ms, host/that %.2f\n", mn, mh / mn
}'
