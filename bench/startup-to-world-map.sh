#!/usr/bin/env bash
# Start to the first world-map frame: runs the built game (Debug) with a fresh storage folder over
# one prebuilt content folder, so every run signs on and downloads its bundles from the embedded
# local services on loopback, and times from the process start to the scripts' "World map shown"
# line (written in the world script's Start, the frame before the map is first drawn).
# usage: bench/startup-to-world-map.sh [runs] [Game.dll]   (default: 5 runs of this tree's Debug build)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dll=${2:-src/Game/bin/Debug/net10.0/Game.dll}
[ -f "$dll" ] || { echo "missing $dll (dotnet build src/Game)" >&2; exit 1; }
: "${DISPLAY:?needs a display (Xvfb)}"
unset GAMEHOST_WINDOW_LOCK
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r samples "$work/samples"
one() {
  rm -rf "$work/storage" "$work/keys"
  local start now line
  start=$(date +%s%N)
  while IFS= read -r line; do
    if [[ $line == "World map shown"* ]]; then
      now=$(date +%s%N)
      echo $(( (now - start) / 1000000 ))
    fi
  done < <(GAMEHOST_STORAGE="$work/storage" GAMEHOST_KEYSTORE="$work/keys" GAMEHOST_LANGUAGE=en LIBGL_ALWAYS_SOFTWARE=1 \
    dotnet "$dll" --samples "$work/samples" --content-out "$work/content" --scene world --quit-after 8 2>&1 || true) | head -1
}
load_before=$(cut -d' ' -f1-3 /proc/loadavg)
# Run 0 builds the content and warms the disk cache; it is not counted.
figures=()
for i in $(seq 0 "$runs"); do
  ms=$(one)
  [ -n "$ms" ] || { echo "run $i: no world map" >&2; exit 1; }
  if [ "$i" -gt 0 ]; then figures+=("$ms"); echo "run $i: $ms ms"; fi
done
sorted=$(printf '%s\n' "${figures[@]}" | sort -n)
echo "min $(head -1 <<<"$sorted") ms, median $(sed -n "$(( (runs + 1) / 2 ))p" <<<"$sorted") ms over $runs runs"
echo "load before $load_before, after $(cut -d' ' -f1-3 /proc/loadavg)"
