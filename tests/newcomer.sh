#!/usr/bin/env bash
# Does what a new user does: takes every command the README gives (indented code lines and `dotnet run` or
# ./scripts/ spans) and runs it as written from the repository root, failing on a non-zero exit or unexpected
# output. The app runs unattended (--frames), the server until it answers, --host stdio replays the example
# session of docs/host-protocol.md.
#   tests/newcomer.sh           everything, builds included (minutes)
#   tests/newcomer.sh --quick   the quick part, on what the test command has built: the app, the server and the
#                               stdio session from the Release build, and a check that every README command
#                               names something that exists
set -euo pipefail
cd "$(dirname "$0")/.."
quick=false
if [ "${1:-}" = "--quick" ]; then
  quick=true
elif [ $# -gt 0 ]; then
  echo "usage: tests/newcomer.sh [--quick]" >&2
  exit 2
fi

work=$(mktemp -d)
# The window, the look of the app and a benchmark need a display: Xvfb when there is none.
source scripts/display.sh
trap 'rm -rf "$work"; if [ -n "${AVATAR_XVFB_PID:-}" ]; then kill "$AVATAR_XVFB_PID" 2>/dev/null; wait "$AVATAR_XVFB_PID" 2>/dev/null; fi; true' EXIT
failures=0
ran=0

fail() {
  echo "newcomer: FAILED: $*" >&2
  failures=$((failures + 1))
}

# The README's commands, one a line: indented code lines, and inline spans that start a command.
readme_commands() {
  {
    sed -n 's/^    \(\(\.\/scripts\/\|bash \|dotnet \).*\)$/\1/p' README.md
    grep -o '`\(dotnet run[^`]*\|\./scripts/[^`]*\|bash [^`]*\)`' README.md | tr -d '`'
  } | awk '!seen[$0]++'
}

# Only host lines (and the start notes of the built-in shell) belong on the app's standard output.
check_app_output() {
  local label=$1 out=$2 err=$3
  if grep -v -e '^{"class":".*}$' -e '^server: http://127\.0\.0\.1:[0-9]*$' -e '^data folder: ' "$out" | grep -q .; then
    fail "$label printed something other than host lines on standard output:"
    grep -v -e '^{"class":' -e '^server: ' -e '^data folder: ' "$out" | head -5 >&2
  fi
  if grep -q -e 'Unhandled exception' -e '^\[error\]' "$err"; then
    fail "$label reported an error:"
    grep -e 'Unhandled exception' -e '^\[error\]' "$err" | head -5 >&2
  fi
}

# In the quick part a README `dotnet run --project P ...` runs the Release build without building.
quick_form() {
  local command=$1
  if [ "$quick" = true ]; then
    command=${command/dotnet run -c Release --project /dotnet run --project }
    command=$(printf '%s' "$command" | sed -E 's#^dotnet run --project ([^ ]+)#dotnet run --project \1 -c Release --no-build#')
  fi
  printf '%s' "$command"
}

run_app() {
  local command=$1 label="app: $1"
  ran=$((ran + 1))
  local out="$work/app.out" err="$work/app.err" data="$work/app-data"
  # Unattended: a few frames, a free port and a data folder of its own, so it never meets another run. Without
  # a display, as on a fresh server, the run script starts its own Xvfb and must stop it again.
  local before after
  before=$(pgrep -f -- '^Xvfb -displayfd' | sort || true)
  if ! eval "env -u DISPLAY $command --frames 90 --server-port 0 --data '$data' --screenshot '$work/app.png'" >"$out" 2>"$err"; then
    fail "$label exited with $?"
    tail -5 "$err" >&2
    return
  fi
  after=$(pgrep -f -- '^Xvfb -displayfd' | sort || true)
  if [ -n "$(comm -13 <(printf '%s\n' "$before") <(printf '%s\n' "$after") | grep .)" ]; then
    fail "$label left the Xvfb it started running"
  fi
  check_app_output "$label" "$out" "$err"
  grep -q '"GameSceneLoaded","Done"' "$out" || fail "$label never said GameSceneLoaded"
  [ -s "$work/app.png" ] || fail "$label saved no screenshot"
}

run_app_quick() {
  ran=$((ran + 1))
  local out="$work/quick.out" err="$work/quick.err"
  if ! dotnet src/desktop/bin/Release/net10.0/avatar-module.dll --headless --frames 60 --server-port 0 --data "$work/quick-data" >"$out" 2>"$err"; then
    fail "the app (headless, 60 frames) exited non-zero"
    tail -5 "$err" >&2
    return
  fi
  check_app_output "the app (headless)" "$out" "$err"
  dotnet src/desktop/bin/Release/net10.0/avatar-module.dll --help >"$out" 2>"$err" || fail "the app's --help exited non-zero"
  # Every option the README's table names is one the app knows.
  local option
  for option in $(grep -o '^| `--[a-z-]*' README.md | tr -d '|` '); do
    grep -q -- "$option" "$out" || fail "the README names $option, which the app's --help does not know"
  done
}

run_server() {
  local command=$1 label="server: $1"
  ran=$((ran + 1))
  local port out="$work/server.out" err="$work/server.err"
  port=$(grep -o 'http://127\.0\.0\.1:[0-9]*' <<<"$command" | head -n 1)
  # The README's fixed port may be taken on a shared machine: the same command on a free port.
  command=${command//$port/http://127.0.0.1:0}
  # The files exist before the server starts: the first look for its address may come before the background
  # job has opened them.
  : >"$out"
  : >"$err"
  # exec: the background job is the command itself, not a shell around it, so the stop request below reaches
  # it (a shell would die alone and leave the command and its server running).
  eval "exec $command" >"$out" 2>"$err" &
  local server=$!
  local address=""
  for _ in $(seq 1 600); do
    address=$(sed -n 's/^avatar-server listening on \(http:.*\)$/\1/p' "$out")
    [ -n "$address" ] && break
    kill -0 "$server" 2>/dev/null || break
    sleep 0.1
  done
  if [ -z "$address" ]; then
    fail "$label did not start"
    tail -5 "$err" >&2
    kill "$server" 2>/dev/null || true
    wait "$server" 2>/dev/null || true
    return
  fi
  local children
  children=$(pgrep -P "$server" || true)
  [ "$(curl -s "$address/health")" = "ok" ] || fail "$label does not answer /health"
  local metadata
  metadata=$(grep -o -- '--metadata [^ ]*' <<<"$command" | cut -d' ' -f2)
  if [ -n "$metadata" ]; then
    local token
    token=$(curl -s -X POST -H 'Content-Type: application/json' -d '{"userId":"newcomer"}' "$address/auth/dev-login" | sed -n 's/.*"token":"\([^"]*\)".*/\1/p')
    curl -s -H "Authorization: Bearer $token" "$address/api/v1/assets/metadata" | grep -q '"key"' \
      || fail "$label does not serve the metadata from $metadata"
  fi
  # A stop request (a script's background job ignores Ctrl+C's signal): dotnet run passes it on, and the
  # server must end cleanly within a few seconds.
  kill -TERM "$server" 2>/dev/null || true
  for _ in $(seq 1 200); do
    kill -0 "$server" 2>/dev/null || break
    sleep 0.1
  done
  if kill -0 "$server" 2>/dev/null; then
    fail "$label did not stop within 20 s of a stop request"
    kill -KILL "$server" 2>/dev/null || true
  fi
  local status=0
  wait "$server" || status=$?
  [ "$status" -eq 0 ] || [ "$status" -eq 143 ] || fail "$label ended with $status after a stop request"
  # Nothing the command started may outlive it (dotnet run starts the server as a process of its own).
  local child
  for child in $children; do
    if kill -0 "$child" 2>/dev/null; then
      fail "$label left process $child running after a stop request"
      kill -KILL "$child" 2>/dev/null || true
    fi
  done
  if grep -v -e '^avatar-server listening on ' -e '^data folder: ' "$out" | grep -q .; then
    fail "$label printed unexpected lines on standard output"
  fi
}

run_plain() {
  local command=$1 label=$1
  ran=$((ran + 1))
  if ! eval "$command" >"$work/plain.out" 2>"$work/plain.err"; then
    fail "$label exited non-zero"
    tail -5 "$work/plain.err" >&2
  fi
  if grep -q 'Unhandled exception' "$work/plain.err"; then
    fail "$label crashed"
  fi
}

run_replay() {
  local command=$1
  ran=$((ran + 1))
  # The README names the way in; the replay takes the documented session through it.
  local app=(bash scripts/run.sh --host stdio --headless --env Mock)
  if [ "$quick" = true ]; then
    app=(dotnet src/desktop/bin/Release/net10.0/avatar-module.dll --host stdio --headless --env Mock)
  fi
  if ! bash scripts/replay-session.sh -- "${app[@]}" >"$work/replay.out" 2>"$work/replay.err"; then
    fail "the host session of docs/host-protocol.md does not replay ($command)"
    tail -5 "$work/replay.err" >&2
  fi
}

while IFS= read -r command; do
  case "$command" in
    *"--host stdio"* | "bash scripts/replay-session.sh"*)
      run_replay "$command"
      ;;
    "./scripts/run.sh"*)
      if [ "$quick" = true ]; then run_app_quick; else run_app "$command"; fi
      ;;
    "./scripts/test.sh"* | "bash tests/newcomer.sh"*)
      # The test command runs this script's quick part; running it from here again would go round in circles.
      if [ "$quick" = false ] && [ "${AVATAR_NEWCOMER_OUTER:-}" != "1" ]; then
        AVATAR_NEWCOMER_OUTER=1 run_plain "$command"
      fi
      ;;
    "dotnet run"*"src/server"*)
      run_server "$(quick_form "$command")"
      ;;
    "dotnet run"*"src/content"*)
      if [ "$quick" = true ]; then
        # The test command has just built the content; the quick part checks the builder answers.
        run_plain "$(quick_form "${command%% -- *}") -- --help"
      else
        run_plain "$command"
      fi
      ;;
    "dotnet run"*"bench/"*)
      if [ "$quick" = true ]; then
        project=$(grep -o -- '--project [^ ]*' <<<"$command" | cut -d' ' -f2)
        [ -f "$project/$(basename "$project").csproj" ] || fail "the README's benchmark $project does not exist"
      else
        run_plain "$command"
      fi
      ;;
    "dotnet run"*)
      if [ "$quick" = false ]; then run_plain "$command"; fi
      ;;
    *)
      # A command given with arguments to fill in, such as an option list, is not meant to be run.
      ;;
  esac
done < <(readme_commands)

if [ "$ran" -eq 0 ]; then
  echo "newcomer: found no README command to run" >&2
  exit 1
fi
if [ "$failures" -gt 0 ]; then
  echo "newcomer: ${failures} of ${ran} README commands failed" >&2
  exit 1
fi
echo "newcomer: ${ran} README commands ran as written"
