#!/usr/bin/env bash
# Sourced by the run and test scripts after the content builder is built: generates build/content only when it
# is missing or older than what makes it (the definition, the builder's code, the builder itself).
content_stamp=build/content/.generated
builder=src/content/bin/Release/net10.0/avatar-content.dll
if [ ! -f "$content_stamp" ] \
  || [ -n "$(find src/content -path '*/bin' -prune -o -path '*/obj' -prune -o -type f -newer "$content_stamp" -print -quit 2>/dev/null)" ] \
  || [ -n "$(find "$(dirname "$builder")" -maxdepth 1 -name '*.dll' -newer "$content_stamp" -print -quit 2>/dev/null)" ]; then
  rm -f "$content_stamp"
  dotnet run --project src/content -c Release --no-build -- --out build/content
  touch "$content_stamp"
else
  echo "content: build/content is up to date"
fi
