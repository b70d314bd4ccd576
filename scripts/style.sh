#!/usr/bin/env bash
# Sourced by the test script: checks the code style with dotnet format, skipped when no code, project or style
# file changed since the last check that passed (its fingerprint is kept under build/).
style_stamp=build/.style-checked
style_fingerprint=$(avatar_fingerprint '*.cs' '*.csproj' '*.props' '*.slnx' '.editorconfig')
if [ -f "$style_stamp" ] && [ "$(cat "$style_stamp")" = "$style_fingerprint" ]; then
  echo "style: no code changed since the last check"
else
  rm -f "$style_stamp"
  dotnet format AvatarModule.slnx --verify-no-changes --no-restore
  mkdir -p build
  printf '%s\n' "$style_fingerprint" > "$style_stamp"
fi
