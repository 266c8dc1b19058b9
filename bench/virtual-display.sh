# Sourced by the window benchmarks: when no display is set, starts Xvfb of the given size (default 1080x1920) on a
# free display that the server picks itself (-displayfd) and exports DISPLAY. The caller kills "$xvfb_pid" when it
# is done (it stays empty otherwise).
# Usage: source bench/virtual-display.sh [WIDTHxHEIGHT]
xvfb_pid=
if [[ -z ${DISPLAY:-} ]]; then
    display_file=$(mktemp)
    Xvfb -displayfd 3 -screen 0 "${1:-1080x1920}x24" -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do
        [[ -s $display_file ]] && break
        sleep 0.1
    done
    export DISPLAY=":$(tr -d '[:space:]' <"$display_file")"
    rm -f "$display_file"
fi
