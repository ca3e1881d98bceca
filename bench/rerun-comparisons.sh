#!/usr/bin/env bash
# Reruns the comparisons with reference tools and libraries that docs/performance.md quotes:
# codecs against xz and bspatch (interleaved runs in one process, best and median), the PNG decoders,
# the bzip2 decoders, and the game-server message pump against its plain baseline. Notes the machine's load before and after, since the machine is shared.
# usage: bench/rerun-comparisons.sh [runs]   (needs xz, bsdiff and bspatch on the PATH)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
for tool in xz bsdiff bspatch; do command -v "$tool" >/dev/null || { echo "missing $tool" >&2; exit 1; }; done
dotnet build -c Release bench/Bench/Bench.csproj -v q -nologo >/dev/null
bench=bench/Bench/bin/Release/net10.0/Bench.dll
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet "$bench" codecs "$runs"
dotnet "$bench" png $((runs * 3))
dotnet "$bench" net "$runs"
(cd bench/Bench && dotnet "bin/Release/net10.0/Bench.dll" --filter '*Bzip2*' --job short | grep -E '^\| ')
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
