#!/usr/bin/env bash
# Fuzz one parser under AFL++:  tools/Fuzz/run.sh TARGET SECONDS [WORKDIR]
# Builds the targets, instruments the game's assemblies with SharpFuzz, seeds from the sample
# content (plus the saved corpus) and runs afl-fuzz for SECONDS at low priority. Findings land in
# WORKDIR/out/default/crashes and hangs; the statistics in WORKDIR/out/default/fuzzer_stats.
# Needs afl++ (Debian) and the local dotnet tool (dotnet tool restore).
set -euo pipefail
target=${1:?target (tools/Fuzz/run.sh --list)}
seconds=${2:-0}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
# Not under /tmp: afl-cmin refuses to work there.
root=${FUZZ_ROOT:-${XDG_CACHE_HOME:-$HOME/.cache}/gamehost-fuzz}
work=${3:-$root/$target}
build="$root/build"
inst="$root/instrumented"
mkdir -p "$root" "$work"

command -v afl-fuzz >/dev/null || { echo "afl-fuzz missing: apt-get install afl++" >&2; exit 2; }
cd "$repo"
# One build and one instrumented copy serve every target; parallel runs take turns making them.
exec 9>"$root/.build.lock"
flock 9
dotnet tool restore >/dev/null
# Debug keeps the host's log lines, which some targets read to tell a refusal from a fault.
dotnet build tools/Fuzz/Fuzz.csproj -c Debug -o "$build" -nologo -v q >/dev/null
if [ "$target" = "--list" ]; then dotnet "$build/Fuzz.dll" --list; exit 0; fi
dotnet "$build/Fuzz.dll" --list | grep -qx -- "$target" || { echo "unknown target $target" >&2; exit 2; }
# Seeds come from the plain build; the fuzzer runs a copy whose assemblies carry the coverage probes.
seeds="$work/seeds"
if [ ! -d "$seeds" ]; then
  content="$work/content"
  dotnet run --project tools/ContentBuilder -c Debug -- samples "$content" >/dev/null
  rm -rf "$work/all-seeds"
  dotnet "$build/Fuzz.dll" --seeds "$work/all-seeds" "$content" samples
  mkdir -p "$seeds"
  cp "$work/all-seeds/$target/"* "$seeds/" 2>/dev/null || true
  cp "$here/corpus/$target/"* "$seeds/" 2>/dev/null || true
fi
if [ ! -e "$inst/.done" ] || [ "$build/Host.dll" -nt "$inst/.done" ] || [ "$build/Engine.dll" -nt "$inst/.done" ]; then
  rm -rf "$inst" && cp -r "$build" "$inst"
  for dll in Host.dll Engine.dll StbImageSharp.dll; do dotnet sharpfuzz "$inst/$dll" >/dev/null; done
  touch "$inst/.done"
fi
flock -u 9

resume=()
[ -d "$work/out/default/queue" ] && resume=(-i -) || resume=(-i "$seeds")
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export DOTNET_TieredPGO=0
nice -n 10 afl-fuzz "${resume[@]}" -o "$work/out" -t 10000 -m none -V "$seconds" \
  -- "$inst/Fuzz" "$target" || true
grep -E '^(execs_done|saved_crashes|saved_hangs|corpus_count|execs_per_sec)' "$work/out/default/fuzzer_stats" || true
