# Sourced by the window benchmarks: when DISPLAY is unset, starts Xvfb (1280x720, or SIZE=WxH) on a free display and
# exports it; xvfb_pid is that server (empty when none was started), for the caller's exit trap.
# Mesa's llvmpipe draws in software there.
xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  for d in $(seq 90 199); do
    [ -e "/tmp/.X$d-lock" ] || [ -e "/tmp/.X11-unix/X$d" ] && continue
    Xvfb ":$d" -screen 0 "${SIZE:-1280x720}x24" -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$d" ] && break; sleep 0.05; done
    export DISPLAY=":$d"
    break
  done
fi
export SDL_VIDEODRIVER=x11 VTB_SILENT=1
