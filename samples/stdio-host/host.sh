#!/usr/bin/env bash
# Hosts the avatar module from a script over --host stdio, following docs/host-protocol.md: start the desktop
# app, wait for "GameSceneLoaded", send the initialisation data and the theme, answer every token request with a
# token from the app's embedded server, wait for "OnlineModeLoadSuccess", then close the link, which ends the app.
#   samples/stdio-host/host.sh [Sample|Mock] [more options of the app, e.g. --headless]
# Needs the Release build (dotnet build AvatarModule.slnx -c Release) and the content; tokens are never printed.
set -euo pipefail
cd "$(dirname "$0")/../.."
env_name=${1:-Sample}
shift $(($# > 0 ? 1 : 0))
errors=$(mktemp)
trap 'rm -f "$errors"' EXIT
coproc APP { exec dotnet src/desktop/bin/Release/net10.0/avatar-module.dll --host stdio --env "$env_name" --server-port 0 "$@" 2>"$errors"; }

send() { printf '%s\n' "$1" >&"${APP[1]}"; echo "host>   ${2:-$1}"; }

# A fresh token from the embedded server (its address is the app's "server:" line on standard error), rearranged
# as the bridge expects: the run that starts at n/4 and is n/2 long is reversed.
rearranged_token() {
  local url token n start length run reversed="" i
  url=$(sed -n 's/^server: //p' "$errors" | head -n 1)
  token=$(curl -sf -X POST "$url/auth/dev-login" -H 'Content-Type: application/json' -d '{"userId":"stdio-host-user"}' \
    | sed -n 's/.*"token":"\([^"]*\)".*/\1/p')
  n=${#token} start=$((n / 4)) length=$((n / 2))
  run=${token:start:length}
  for ((i = ${#run} - 1; i >= 0; i--)); do reversed+=${run:i:1}; done
  printf '%s' "${token:0:start}${reversed}${token:start+length}"
}

online=false
while IFS= read -r line <&"${APP[0]}"; do
  echo "module< $line"
  case $line in
    *'"sendInfo","args":["GameSceneLoaded"'*)
      token=""
      [ "$env_name" = Mock ] || token=$(rearranged_token)
      init="{\\\"token\\\":\\\"$token\\\",\\\"topIndentData\\\":0.05,\\\"environmentData\\\":\\\"$env_name\\\"}"
      send "{\"object\":\"NativeBridge\",\"method\":\"ReceiveInitializationData\",\"arg\":\"$init\"}" \
        "ReceiveInitializationData (environment $env_name, token not shown)"
      send '{"object":"NativeBridge","method":"ReceiveTheme","arg":"false"}'
      ;;
    *'"requestToken","args":['*)
      reply=$(sed -n 's/.*"args":\["\([^"]*\)","\([^"]*\)"\].*/"object":"\1","method":"\2"/p' <<<"$line")
      send "{$reply,\"arg\":\"$(rearranged_token)\"}" "{$reply,\"arg\":\"(token not shown)\"}"
      ;;
    *'"sendError","args":["19999"'*)
      break
      ;;
    *'"sendInfo","args":["OnlineModeLoadSuccess"'*)
      online=true
      break
      ;;
  esac
done
exec {APP[1]}>&-
wait "$APP_PID"
if [ "$online" != true ]; then
  echo "host: the module ended before it went online:" >&2
  cat "$errors" >&2
  exit 1
fi
echo "host: the module went online in $env_name"
