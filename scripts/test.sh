#!/usr/bin/env bash
# Runs every test: installs what is missing, checks the code style, generates the content, runs the test
# projects side by side (each draws under an Xvfb of its own) and the server tests on PostgreSQL beside them.
# The restore and build, the style check, the content generation and a test project whose inputs are as they
# were at its last pass are skipped, so a repeat is quick; --all (or CI set) runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
test_start=$SECONDS
run_all=
case "${1:-}" in
  "") ;;
  --all) run_all=1 ;;
  *)
    echo "usage: scripts/test.sh [--all]" >&2
    exit 2
    ;;
esac
bash scripts/setup.sh
source scripts/fingerprint.sh
# The build is skipped when no file that goes into it changed since the last build that passed and its
# test assemblies are still there.
build_stamp=build/.built
build_fingerprint=$(avatar_fingerprint src tests bench Directory.Build.props Directory.Packages.props ReadyToRun.targets AvatarModule.slnx .editorconfig)
build_needed=true
if [ -f "$build_stamp" ] && [ "$(cat "$build_stamp")" = "$build_fingerprint" ] \
  && [ "$(ls tests/*/bin/Release/net10.0/MyApp.*.Tests.dll 2>/dev/null | wc -l)" -eq "$(ls -d tests/*/ | grep -c '/MyApp\.')" ]; then
  build_needed=false
fi
if [ "$build_needed" = true ]; then
  rm -f "$build_stamp"
  dotnet restore AvatarModule.slnx -v quiet
fi
source scripts/style.sh
if [ "$build_needed" = true ]; then
  dotnet build AvatarModule.slnx -c Release --no-restore -v quiet -nologo
  mkdir -p build
  printf '%s\n' "$build_fingerprint" > "$build_stamp"
else
  echo "build: nothing changed since the last build"
fi
source scripts/content.sh
source scripts/display.sh
source scripts/test-runs.sh
newcomer_log=$(mktemp)
set +e
# The newcomer's quick part (the README's commands as written) runs beside the test projects, and like them is
# not run again when nothing it depends on changed since it passed.
avatar_test_common=$(avatar_test_common_inputs)
newcomer_stamp="$avatar_test_stamps/newcomer"
newcomer_inputs="$avatar_test_common newcomer"
newcomer=
if [ -z "$run_all" ] && [ -z "${CI:-}" ] && [ -f "$newcomer_stamp" ] && [ "$(head -n 1 "$newcomer_stamp")" = "$newcomer_inputs" ]; then
  echo "newcomer: not run again: nothing it depends on changed since it passed ($(sed -n 2p "$newcomer_stamp"))" >"$newcomer_log"
else
  rm -f "$newcomer_stamp"
  bash tests/newcomer.sh --quick >"$newcomer_log" 2>&1 &
  newcomer=$!
fi
# Every test project, and the server suite a second time on PostgreSQL in a cluster the tests start themselves
# (a cluster that cannot start fails every one of those tests with the reason, so that half never passes
# without having run), side by side.
runs=()
for project in tests/MyApp.*.Tests; do
  runs+=("$(basename "$project")")
done
runs+=(MyApp.Server.Tests@postgres)
avatar_run_tests ${run_all:+--all} "${runs[@]}"
status=$avatar_tests_status
newcomer_status=0
if [ -n "$newcomer" ]; then
  wait "$newcomer"
  newcomer_status=$?
  if [ "$newcomer_status" -eq 0 ]; then
    mkdir -p "$avatar_test_stamps"
    printf '%s\n%s\n' "$newcomer_inputs" "$(date -u '+%Y-%m-%d %H:%M:%S UTC')" >"$newcomer_stamp"
  fi
fi
set -e
cat "$newcomer_log"
rm -f "$newcomer_log"
if [ "$newcomer_status" -ne 0 ] && [ "$status" -eq 0 ]; then
  status=$newcomer_status
fi
echo "tests: ${avatar_tests_passed} passed, ${avatar_tests_failed} failed, ${avatar_tests_skipped} skipped, ${avatar_tests_not_rerun_count} not run again"
if [ -n "$avatar_tests_not_rerun" ]; then
  echo "not run again, as nothing they depend on changed since they passed (scripts/test.sh --all runs them):"
  printf '%s' "$avatar_tests_not_rerun" | sed 's/^/  /'
fi
echo "test: took $((SECONDS - test_start)) s"
if [ "$status" -eq 0 ] && [ "$avatar_tests_passed" -eq 0 ] && [ -z "$avatar_tests_not_rerun" ]; then
  echo "test: no test ran" >&2
  exit 1
fi
exit "$status"
