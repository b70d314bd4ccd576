#!/usr/bin/env bash
# Sourced by the run and test scripts: makes sure there is an X display, starting Xvfb only when none is set.
# Xvfb picks a free display number itself, and the sourcing script stops it when it ends, however it ends.
if [ -z "${DISPLAY:-}" ]; then
  avatar_display_file=$(mktemp)
  Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp >"$avatar_display_file" 2>/dev/null &
  AVATAR_XVFB_PID=$!
  trap 'kill ${AVATAR_XVFB_PID} 2>/dev/null && wait ${AVATAR_XVFB_PID} 2>/dev/null; true' EXIT
  trap 'exit 130' INT
  trap 'exit 143' TERM HUP
  for _ in $(seq 1 100); do
    [ -s "$avatar_display_file" ] && break
    sleep 0.1
  done
  if [ ! -s "$avatar_display_file" ]; then
    rm -f "$avatar_display_file"
    echo "display: Xvfb did not start" >&2
    exit 1
  fi
  export DISPLAY=":$(head -n 1 "$avatar_display_file")"
  rm -f "$avatar_display_file"
fi
