#!/usr/bin/env bash
# Runs every test: installs what is missing, checks the code style, generates the content, runs the test
# projects (rendering tests draw under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet restore AvatarModule.slnx -v quiet
dotnet format AvatarModule.slnx --verify-no-changes --no-restore
dotnet build AvatarModule.slnx -c Release --no-restore -v quiet -nologo
dotnet run --project src/content -c Release --no-build -- --out build/content
source scripts/display.sh
dotnet test AvatarModule.slnx -c Release --no-build -v quiet -nologo
