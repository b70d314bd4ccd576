#!/usr/bin/env bash
# Sourced by the run and test scripts: makes sure there is an X display, starting Xvfb only when none is set.
if [ -z "${DISPLAY:-}" ]; then
  for n in 99 98 97 96 95; do
    if [ ! -e "/tmp/.X${n}-lock" ]; then
      Xvfb ":${n}" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      AVATAR_XVFB_PID=$!
      export DISPLAY=":${n}"
      for _ in $(seq 1 50); do
        [ -e "/tmp/.X11-unix/X${n}" ] && break
        sleep 0.1
      done
      trap 'kill ${AVATAR_XVFB_PID} 2>/dev/null || true' EXIT
      break
    fi
  done
fi
