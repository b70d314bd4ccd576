#!/usr/bin/env bash
# Installs what the module needs on a fresh Debian machine: Xvfb and Mesa's software OpenGL for the
# window, the DejaVu fonts, Node.js for the glTF validator and the npm peers the upload tests check against
# (tests/peers, installed from its lock file), PostgreSQL for the server tests. Quick when everything is
# already there.
set -euo pipefail

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
command -v node >/dev/null 2>&1 || need+=(nodejs npm)
# The server tests also run on PostgreSQL 15, started from these binaries in a temporary folder.
ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1 || need+=(postgresql-15)

if [ ${#need[@]} -gt 0 ]; then
  echo "setup: installing ${need[*]}"
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet was not found on PATH)" >&2
  exit 1
fi

peers="$(dirname "$0")/../tests/peers"
if [ ! -d "$peers/node_modules" ] || [ "$peers/package-lock.json" -nt "$peers/node_modules/.package-lock.json" ]; then
  echo "setup: installing the npm test peers"
  (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
fi
