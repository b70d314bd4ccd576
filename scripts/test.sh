#!/usr/bin/env bash
# Runs every test: installs what is missing, checks the code style, generates the content, runs the test
# projects (rendering tests draw under Xvfb when there is no display), then the server tests on PostgreSQL.
# The restore and build, the style check and the content generation are skipped when nothing they depend
# on changed, so a repeat is quick.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
source scripts/fingerprint.sh
# The build is skipped when no file that goes into it changed since the last build that passed and its
# test assemblies are still there.
build_stamp=build/.built
build_fingerprint=$(avatar_fingerprint src tests bench Directory.Build.props Directory.Packages.props AvatarModule.slnx .editorconfig)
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
log=$(mktemp)
newcomer_log=$(mktemp)
set +e
# The newcomer's quick part (the README's commands as written) runs beside the test projects.
bash tests/newcomer.sh --quick >"$newcomer_log" 2>&1 &
newcomer=$!
dotnet test AvatarModule.slnx -c Release --no-build -v quiet -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The server suite again on PostgreSQL, in a cluster the tests start themselves; a cluster that cannot
# start fails every one of these tests with the reason, so this half never passes without having run.
echo "server tests on PostgreSQL (AVATAR_TEST_STORAGE=postgres):"
AVATAR_TEST_STORAGE=postgres dotnet test tests/MyApp.Server.Tests -c Release --no-build -v quiet -nologo 2>&1 | tee -a "$log"
postgres_status=${PIPESTATUS[0]}
if [ "$postgres_status" -ne 0 ]; then
  echo "test: the server tests failed on PostgreSQL" >&2
  status=$postgres_status
fi
wait "$newcomer"
newcomer_status=$?
set -e
cat "$newcomer_log"
rm -f "$newcomer_log"
if [ "$newcomer_status" -ne 0 ] && [ "$status" -eq 0 ]; then
  status=$newcomer_status
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
rm -f "$log"
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "test: no test ran" >&2
  exit 1
fi
exit "$status"
