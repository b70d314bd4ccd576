#!/usr/bin/env bash
# Runs every benchmark and prints one Markdown table (figures on standard output, notes on standard error):
# the real window's frames, the remote load against its references, glTF loading, skinning, the save with its snapshots
# and the server's purchases beside GET /health.
# Options are passed on: --runs N (rounds of each benchmark, default 3; the off-screen figures take 5 times as many).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=3
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    *) echo "bench.sh [--runs N]" >&2; exit 2 ;;
  esac
done
bash scripts/setup.sh >&2
dotnet build AvatarModule.slnx -c Release -v quiet -nologo >&2
if [ ! -f build/content/catalogue/Android/catalogue_v1.json ]; then
  dotnet run --project src/content -c Release --no-build -- --out build/content >&2
fi
source scripts/display.sh
# Software GL as the figures were taken: Mesa llvmpipe with eight rasteriser threads.
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"
cpu=$(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ *//' || true)
echo "Benchmarks of $(git rev-parse --short HEAD) on $(date -u '+%Y-%m-%d %H:%M UTC'): ${cpu:-unknown CPU}, $(nproc) cores, $(free -g | awk '/^Mem:/ {print $2}') GB, $(uname -sr), Xvfb + Mesa llvmpipe (LP_NUM_THREADS=${LP_NUM_THREADS}), window 540x960, ${runs} rounds"
echo
echo "| figure | min | median | max | reference (median) | ratio |"
echo "|---|---|---|---|---|---|"
dotnet bench/WindowBench/bin/Release/net10.0/WindowBench.dll --runs "$runs"
dotnet bench/CatalogueBench/bin/Release/net10.0/CatalogueBench.dll --runs "$runs" --assets 50,100,all
dotnet bench/RenderBench/bin/Release/net10.0/RenderBench.dll build/content --runs $((runs * 5)) 2> >(grep -v -e '^INFO:' -e '^WARNING:' >&2)
dotnet bench/SaveBench/bin/Release/net10.0/SaveBench.dll build/content 2> >(grep -v -e '^INFO:' -e '^WARNING:' >&2)
dotnet bench/ServerLoad/bin/Release/net10.0/ServerLoad.dll --table --runs "$runs"
