#!/usr/bin/env bash
# The headless benchmarks of an earlier commit and of the working tree, run one after the other in one go, so the
# two sets of figures come from the same machine in the same state.
# Usage: bench/before-after.sh <commit> [BenchmarkDotNet filter, default '*GameBenchmarks*']
set -euo pipefail

base=${1:?usage: bench/before-after.sh <commit> [filter]}
filter=${2:-'*GameBenchmarks*'}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
cleanup() {
    git -C "$root" worktree remove --force "$work/before" >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

git -C "$root" worktree add --detach "$work/before" "$base" >/dev/null
run() {
    local tree=$1 label=$2
    echo "== $label"
    dotnet run -c Release --project "$tree/bench/Ringbreak.Bench" --artifacts-path "$work/art-$label" -- \
        --filter "$filter" --job short --memory 2>&1 |
        sed -n '/^| *Method\|^|.*Mean/,/^$/p'
}
run "$work/before" before
run "$root" after
