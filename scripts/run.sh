#!/usr/bin/env bash
# Runs the desktop app: installs what is missing, builds, generates the content when needed, opens the window.
# Standard output belongs to the app alone (with --host stdio it carries only host lines): everything this
# script and the build print goes to standard error.
set -euo pipefail
cd "$(dirname "$0")/.."
exec 3>&1 1>&2
bash scripts/setup.sh
dotnet build src/desktop -c Release -v quiet -nologo
dotnet build src/content -c Release -v quiet -nologo
source scripts/content.sh
source scripts/display.sh
# Not exec: the shell stays to stop the Xvfb it may have started once the app ends, and passes a stop request
# on to the app. Standard input is handed over explicitly, since a background command would get /dev/null.
set +e
dotnet src/desktop/bin/Release/net10.0/avatar-module.dll "$@" 0<&0 1>&3 3>&- &
app=$!
trap 'kill -TERM ${app} 2>/dev/null' INT TERM HUP
wait "${app}"
status=$?
while kill -0 "${app}" 2>/dev/null; do
  wait "${app}"
  status=$?
done
exit "${status}"
