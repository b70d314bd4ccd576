#!/usr/bin/env bash
# Sourced by the test script: runs the test projects side by side, each in a process of its own with an Xvfb
# display of its own, and the server tests a second time on PostgreSQL beside them.
#
# A test project whose inputs are all as they were at its last passing run is not run again: the inputs are
# every file of the repository, the Release builds, the generated content, the AVATAR_ settings of the
# environment and the versions of the tools the tests start (below). Any change to one of them runs the
# project again; a run that did not pass leaves no record, so it runs again next time too. With CI set, or
# with --all, every project runs.
#
# avatar_run_tests PROJECT... runs them and sets avatar_tests_status, avatar_tests_passed, avatar_tests_failed,
# avatar_tests_skipped, avatar_tests_not_rerun (one "name (N tests, passed TIME)" a line) and
# avatar_tests_not_rerun_count (the tests of those runs).

avatar_test_stamps=build/test-passed

# What every run depends on: every file of the repository (tests read one another's fixtures and sources, and
# the README), what the build made under src/ (its assemblies, libraries and settings; not the pictures tests
# write beside them), the generated content, the AVATAR_ settings and the tools the tests start.
avatar_test_common_inputs() {
  {
    avatar_fingerprint .
    find src/*/bin/Release -type f \( -name '*.dll' -o -name '*.so' -o -name '*.dylib' -o -name '*.a' -o -name '*.json' \
      -o -name '*.pdb' -o -perm /111 \) -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort
    find build/content -type f -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort
    env | grep '^AVATAR_' | grep -v '^AVATAR_XVFB_PID=' | LC_ALL=C sort
    dotnet --version 2>/dev/null
    dotnet --list-runtimes 2>/dev/null
    node --version 2>/dev/null
    ls -d /usr/lib/postgresql/*/bin 2>/dev/null
  } | sha256sum | cut -d' ' -f1
}

# The inputs of one run of a test project (tests/NAME): the common ones, the project's own build and the variant.
avatar_test_inputs() {
  local name=$1 variant=$2
  {
    echo "$avatar_test_common $variant"
    find "tests/$name/bin/Release" -type f \( -name '*.dll' -o -name '*.so' -o -name '*.dylib' -o -name '*.a' -o -name '*.json' \
      -o -name '*.pdb' -o -perm /111 \) -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort
  } | sha256sum | cut -d' ' -f1
}

# Starts an Xvfb of its own for one run and sets avatar_display to its display (":N"), or to nothing when none
# could start (the run then uses DISPLAY).
avatar_own_display() {
  local file pid
  avatar_display=
  command -v Xvfb >/dev/null 2>&1 || return 0
  file=$(mktemp)
  Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp >"$file" 2>/dev/null &
  pid=$!
  for _ in $(seq 1 100); do
    [ -s "$file" ] && break
    sleep 0.05
  done
  if [ -s "$file" ]; then
    avatar_test_xvfb_pids+=("$pid")
    avatar_display=":$(head -n 1 "$file")"
  else
    kill "$pid" 2>/dev/null || true
  fi
  rm -f "$file"
}

# Ends the test runs still going (the script was interrupted) and then the displays.
avatar_stop_own_displays() {
  local pid
  for pid in "${avatar_test_run_pids[@]+"${avatar_test_run_pids[@]}"}"; do
    kill -TERM "$pid" 2>/dev/null || true
  done
  avatar_test_run_pids=()
  for pid in "${avatar_test_xvfb_pids[@]+"${avatar_test_xvfb_pids[@]}"}"; do
    kill "$pid" 2>/dev/null || true
  done
  for pid in "${avatar_test_xvfb_pids[@]+"${avatar_test_xvfb_pids[@]}"}"; do
    wait "$pid" 2>/dev/null || true
  done
  avatar_test_xvfb_pids=()
}

# avatar_run_tests [--all] RUN... where a RUN is NAME (tests/NAME) or NAME@postgres (the same on PostgreSQL).
avatar_run_tests() {
  local all=false
  if [ "${1:-}" = "--all" ]; then
    all=true
    shift
  fi
  if [ -n "${CI:-}" ]; then
    all=true
  fi
  avatar_test_xvfb_pids=()
  avatar_test_run_pids=()
  # The runs and displays go with the script however it ends, before what the script had to do at its end.
  local previous_exit
  previous_exit=$(trap -p EXIT | sed -E "s/^trap -- '(.*)' EXIT$/\1/")
  trap "avatar_stop_own_displays; ${previous_exit:-true}" EXIT
  trap 'exit 130' INT
  trap 'exit 143' TERM HUP
  avatar_tests_status=0
  avatar_tests_passed=0
  avatar_tests_failed=0
  avatar_tests_skipped=0
  avatar_tests_not_rerun=""
  avatar_tests_not_rerun_count=0
  mkdir -p "$avatar_test_stamps"
  [ -n "${avatar_test_common:-}" ] || avatar_test_common=$(avatar_test_common_inputs)
  local logs
  logs=$(mktemp -d)
  local -A pid_run=() run_inputs=() run_start=()
  local run name variant inputs stamp pid
  for run in "$@"; do
    name=${run%@*}
    variant=sqlite
    [ "$run" != "$name" ] && variant=${run#*@}
    inputs=$(avatar_test_inputs "$name" "$variant")
    stamp="$avatar_test_stamps/$run"
    if [ "$all" = false ] && [ -f "$stamp" ] && [ "$(head -n 1 "$stamp")" = "$inputs" ]; then
      local count when
      count=$(sed -n 2p "$stamp")
      when=$(sed -n 3p "$stamp")
      echo "test: $run not run again: nothing it depends on changed since it passed ($count tests, $when)"
      avatar_tests_not_rerun+="$run ($count tests, passed $when)"$'\n'
      avatar_tests_not_rerun_count=$((avatar_tests_not_rerun_count + count))
      continue
    fi
    rm -f "$stamp"
    avatar_own_display
    (
      [ -n "$avatar_display" ] && export DISPLAY="$avatar_display"
      [ "$variant" = postgres ] && export AVATAR_TEST_STORAGE=postgres
      # Side by side (and beside other work on the machine) outside work may take several times as long: the
      # tests' wall-time limits for it stretch fourfold, while a wait whose condition holds still ends at once.
      export AVATAR_TEST_WALL_SCALE="${AVATAR_TEST_WALL_SCALE:-4}"
      exec dotnet test "tests/$name" -c Release --no-build -nologo --logger "console;verbosity=minimal"
    ) >"$logs/$run.log" 2>&1 &
    pid=$!
    avatar_test_run_pids+=("$pid")
    pid_run[$pid]=$run
    run_inputs[$run]=$inputs
    run_start[$run]=$SECONDS
  done

  local done_pid status passed failed skipped
  while [ ${#pid_run[@]} -gt 0 ]; do
    status=0
    wait -n -p done_pid "${!pid_run[@]}" || status=$?
    run=${pid_run[$done_pid]}
    unset "pid_run[$done_pid]"
    passed=$(grep -oE 'Passed: +[0-9]+' "$logs/$run.log" | awk '{s += $2} END {print s + 0}')
    failed=$(grep -oE 'Failed: +[0-9]+' "$logs/$run.log" | awk '{s += $2} END {print s + 0}')
    skipped=$(grep -oE 'Skipped: +[0-9]+' "$logs/$run.log" | awk '{s += $2} END {print s + 0}')
    avatar_tests_passed=$((avatar_tests_passed + passed))
    avatar_tests_failed=$((avatar_tests_failed + failed))
    avatar_tests_skipped=$((avatar_tests_skipped + skipped))
    if [ "$status" -eq 0 ] && [ "$passed" -gt 0 ]; then
      echo "test: $run passed: $passed tests in $((SECONDS - run_start[$run])) s"
      printf '%s\n%s\n%s\n' "${run_inputs[$run]}" "$passed" "$(date -u '+%Y-%m-%d %H:%M:%S UTC')" >"$avatar_test_stamps/$run"
    else
      echo "test: $run FAILED (exit $status, $failed failed, $passed passed) in $((SECONDS - run_start[$run])) s:"
      grep -v -e '^Test run for ' -e '^A total of 1 test files matched' -e '^$' "$logs/$run.log" || true
      [ "$status" -eq 0 ] && status=1
      avatar_tests_status=$status
    fi
  done
  avatar_test_run_pids=()
  avatar_stop_own_displays
  rm -rf "$logs"
}
