#!/usr/bin/env bash
# Runs every test: installs what is missing, checks the code style, generates the content, runs the test
# projects (rendering tests draw under Xvfb when there is no display), then the server tests on PostgreSQL.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet restore AvatarModule.slnx -v quiet
dotnet format AvatarModule.slnx --verify-no-changes --no-restore
dotnet build AvatarModule.slnx -c Release --no-restore -v quiet -nologo
dotnet run --project src/content -c Release --no-build -- --out build/content
source scripts/display.sh
log=$(mktemp)
set +e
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
set -e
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
