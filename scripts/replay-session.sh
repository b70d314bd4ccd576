#!/usr/bin/env bash
# Replays the example session of docs/host-protocol.md against the app over --host stdio: writes each "host>"
# line to the app's standard input, waits for each "module<" line on its standard output, fails on anything
# on standard output that is not a host line, on a line that does not come in time, or on a non-zero exit.
#   scripts/replay-session.sh [--doc FILE] [--timeout SECONDS] [-- COMMAND...]
# The command defaults to: bash scripts/run.sh --host stdio --headless --env Mock
set -euo pipefail
cd "$(dirname "$0")/.."
doc=docs/host-protocol.md
wait_seconds=60
while [ $# -gt 0 ]; do
  case "$1" in
    --doc) doc=$2; shift 2 ;;
    --timeout) wait_seconds=$2; shift 2 ;;
    --) shift; break ;;
    *) echo "usage: scripts/replay-session.sh [--doc FILE] [--timeout SECONDS] [-- COMMAND...]" >&2; exit 2 ;;
  esac
done
if [ $# -eq 0 ]; then
  set -- bash scripts/run.sh --host stdio --headless --env Mock
fi

session=$(awk '/^```session$/ { on = 1; next } /^```$/ { on = 0 } on' "$doc")
if [ -z "$session" ]; then
  echo "replay: no session block in $doc" >&2
  exit 1
fi

coproc APP { "$@"; }
app_pid=$APP_PID
to_app=${APP[1]}
from_app=${APP[0]}

fail() {
  echo "replay: $*" >&2
  kill "$app_pid" 2>/dev/null || true
  exit 1
}

expect_host_line() {
  case "$1" in
    '{"class":'*'}') ;;
    *) fail "unexpected output on standard output: $1" ;;
  esac
}

steps=0
while IFS= read -r step; do
  steps=$((steps + 1))
  case "$step" in
    "host> "*)
      printf '%s\n' "${step#host> }" >&"$to_app"
      ;;
    "module< "*)
      want=${step#module< }
      while true; do
        if ! IFS= read -r -t "$wait_seconds" got <&"$from_app"; then
          fail "step ${steps}: no such line within ${wait_seconds} s: ${want}"
        fi
        expect_host_line "$got"
        [ "$got" = "$want" ] && break
      done
      ;;
    *)
      fail "step ${steps} is neither 'host> ' nor 'module< ': ${step}"
      ;;
  esac
done <<< "$session"

# Closing the app's input ends it; what it prints until then must still be host lines.
eval "exec ${to_app}>&-"
while IFS= read -r -t "$wait_seconds" got <&"$from_app"; do
  expect_host_line "$got"
done
set +e
wait "$app_pid"
status=$?
set -e
if [ "$status" -ne 0 ]; then
  echo "replay: the app exited with ${status}" >&2
  exit 1
fi
echo "replay: ${steps} steps of ${doc} replayed"
