# Sourced by the window benchmarks: when no display is set, starts Xvfb on a free one of the given size
# (default 1080x1920) and exports DISPLAY. The caller kills "$xvfb_pid" when it is done (it stays empty otherwise).
# Usage: source bench/virtual-display.sh [WIDTHxHEIGHT]
xvfb_pid=
if [[ -z ${DISPLAY:-} ]]; then
    display=99
    while [[ -e /tmp/.X$display-lock || -e /tmp/.X11-unix/X$display ]]; do display=$((display + 1)); done
    Xvfb ":$display" -screen 0 "${1:-1080x1920}x24" -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$display"
    for _ in $(seq 50); do
        [[ -e /tmp/.X11-unix/X$display ]] && break
        sleep 0.1
    done
fi
