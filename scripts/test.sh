#!/usr/bin/env bash
# Runs every test: installs what is missing, checks the code style, generates the content, runs the test
# projects (rendering tests draw under Xvfb when there is no display). The style check and the content
# generation are skipped when nothing they depend on changed, so a repeat is quick.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet restore AvatarModule.slnx -v quiet
source scripts/style.sh
dotnet build AvatarModule.slnx -c Release --no-restore -v quiet -nologo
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
