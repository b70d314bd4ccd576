#!/usr/bin/env bash
# Coverage-guided fuzzing of the outside inputs with AFL++ and SharpFuzz: installs afl++ and the sharpfuzz
# tool when missing, builds the harness (fuzz/), instruments the module, engine and desktop assemblies,
# seeds each target's corpus from the repo's real files and the module's own writers, and runs afl-fuzz for
# a bounded time per target. Fails when afl-fuzz finds a crash or a hang, and says where the files are.
#   bash scripts/afl-fuzz.sh [TARGET|all] [SECONDS]    (default: all targets, 60 seconds each)
# A crash file replays outside afl-fuzz, with its exception shown, by: build/fuzz/bin/avatar-fuzz TARGET FILE
set -euo pipefail
cd "$(dirname "$0")/.."
target="${1:-all}"
seconds="${2:-60}"
if ! [[ "$seconds" =~ ^[1-9][0-9]*$ ]]; then
  echo "afl-fuzz: SECONDS must be a positive whole number, not '$seconds'" >&2
  exit 2
fi

if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "afl-fuzz: installing afl++"
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi
dotnet tool restore >/dev/null

root=build/fuzz
bin="$root/bin"
run="$root/run"
dotnet build fuzz/MyApp.Fuzz.csproj -c Release -v quiet -nologo -o "$bin"
# The instrumentation rewrites the assemblies in place, so it works on a fresh copy every time.
rm -rf "$run"
cp -r "$bin" "$run"
for assembly in MyApp.Platform.dll MyApp.Module.dll avatar-module.dll; do
  dotnet sharpfuzz "$run/$assembly" >/dev/null
done
# The instrumented copy runs only under afl-fuzz; the plain build writes the seeds and replays crash files.
harness="$run/avatar-fuzz"
plain="$bin/avatar-fuzz"

seeds="$root/seeds"
rm -rf "$seeds"
"$plain" --seeds "$seeds"
assets=src/module/assets
mkdir -p "$seeds/state" "$seeds/metadata" "$seeds/purchased"
cp "$assets/default_avatar_state.json" "$seeds/state/default_avatar_state.json"
cp "$assets/mock/avatar_state.json" "$seeds/state/mock_avatar_state.json"
cp "$assets/mock/assets_metadata.json" "$seeds/metadata/"
cp "$assets/mock/purchased_assets.json" "$seeds/purchased/"
# The generated content's catalogues and bundles, when the content has been built (the first few small ones).
copy_some() {
  local count=$1 into=$2 file
  shift 2
  mapfile -t found < <(find "$@" -type f -size -64k | sort)
  for file in "${found[@]:0:$count}"; do
    cp "$file" "$into/"
  done
}
if [ -d build/content/catalogue ]; then
  copy_some 4 "$seeds/catalogue" build/content/catalogue -maxdepth 2 -name '*.json'
  copy_some 2 "$seeds/hashfile" build/content/catalogue -maxdepth 2 -name '*.hash'
  copy_some 4 "$seeds/bundle" build/content -name '*.bundle'
fi

mapfile -t known < <("$plain" --list)
if [ "$target" = all ]; then
  targets=("${known[@]}")
elif printf '%s\n' "${known[@]}" | grep -qx -- "$target"; then
  targets=("$target")
else
  echo "afl-fuzz: no target '$target'; the targets are: ${known[*]}" >&2
  exit 2
fi

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export DOTNET_gcServer=0 DOTNET_TieredPGO=0
status=0
for name in "${targets[@]}"; do
  out="$root/out/$name"
  rm -rf "$out"
  mkdir -p "$out"
  echo "afl-fuzz: $name for ${seconds} s"
  if ! afl-fuzz -i "$seeds/$name" -o "$out" -t 5000 -m none -V "$seconds" -- "$harness" "$name" >"$out/afl.log" 2>&1; then
    echo "afl-fuzz: afl-fuzz itself failed on $name; its output is in $out/afl.log" >&2
    tail -n 20 "$out/afl.log" >&2
    status=1
    continue
  fi
  stats="$out/default/fuzzer_stats"
  execs=$(awk -F' *: *' '$1 == "execs_done" {print $2}' "$stats")
  speed=$(awk -F' *: *' '$1 == "execs_per_sec" {print $2}' "$stats")
  paths=$(awk -F' *: *' '$1 == "corpus_count" {print $2}' "$stats")
  crashes=$(find "$out/default/crashes" -type f -name 'id:*' | wc -l)
  hangs=$(find "$out/default/hangs" -type f -name 'id:*' | wc -l)
  echo "afl-fuzz: $name: ${execs} runs (${speed}/s), ${paths} inputs in the corpus, ${crashes} crashes, ${hangs} hangs"
  if [ "$crashes" -gt 0 ] || [ "$hangs" -gt 0 ]; then
    echo "afl-fuzz: $name found faults: crashes in $out/default/crashes, hangs in $out/default/hangs (replay one with $plain $name FILE)" >&2
    status=1
  fi
done
exit "$status"
