#!/usr/bin/env bash
# The long fuzz run: every fuzz property of every test project with 100,000 cases each (or the number
# given as the first argument). The test command runs the same properties with a few thousand cases.
set -euo pipefail
cd "$(dirname "$0")/.."
cases="${1:-100000}"
bash scripts/setup.sh
dotnet build AvatarModule.slnx -c Release -v quiet -nologo
for project in tests/MyApp.Platform.Tests tests/MyApp.Module.Tests tests/MyApp.Server.Tests tests/MyApp.Desktop.Tests; do
  echo "fuzz: ${project} with ${cases} cases per property"
  AVATAR_FUZZ_ITERATIONS="$cases" dotnet test "$project" -c Release --no-build -v quiet -nologo --filter "Category=Fuzz"
done
