#!/usr/bin/env bash
# Sourced by the run and test scripts after the content builder is built: generates build/content only when it
# is missing, was left half-written, or is older than what makes it (the definition, or the builder itself,
# which is rebuilt whenever its code or the engine's changes).
content_stamp=build/content/.generated
content_builder_dir=src/content/bin/Release/net10.0
if [ ! -f "$content_stamp" ] \
  || [ -n "$(find src/content/definition -newer "$content_stamp" -print -quit 2>/dev/null)" ] \
  || [ -n "$(find "$content_builder_dir" -maxdepth 1 \( -name '*.dll' -o -name '*.json' \) -newer "$content_stamp" -print -quit 2>/dev/null)" ]; then
  rm -f "$content_stamp"
  dotnet run --project src/content -c Release --no-build -- --out build/content
  touch "$content_stamp"
else
  echo "content: build/content is up to date"
fi
