#!/usr/bin/env bash
# Runs the desktop app: installs what is missing, builds, generates the content when needed, opens the window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/desktop -c Release -v quiet -nologo
dotnet build src/content -c Release -v quiet -nologo
if [ ! -f build/content/avatar/bones_order.json ] || [ -n "$(find src/content -newer build/content/avatar/bones_order.json -type f -print -quit 2>/dev/null)" ]; then
  dotnet run --project src/content -c Release --no-build -- --out build/content
fi
source scripts/display.sh
exec dotnet run --project src/desktop -c Release --no-build -- "$@"
