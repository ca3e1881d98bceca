#!/usr/bin/env bash
# Start to the "Game" root: runs built games (Debug, the build that logs) interleaved, each run with a
# fresh storage folder over one prebuilt content folder, so every run signs on and downloads its
# bundles from the embedded local services. Prints each run's "attached after" figure and, per game,
# min and median, with the machine's load.
# usage: bench/startup-to-game-root.sh [runs] [Game.dll ...]   (default: this tree's Debug build)
# FRAME_RATE=n stores the setting cfg.TargetFrameRate = n before each run (0: flat out).
# Without a window lock the games may meet a busy display; with one, its wait would count.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
shift || true
dlls=("$@")
[ ${#dlls[@]} -gt 0 ] || dlls=(src/Game/bin/Debug/net10.0/Game.dll)
for d in "${dlls[@]}"; do [ -f "$d" ] || { echo "missing $d (dotnet build src/Game)" >&2; exit 1; }; done
: "${DISPLAY:?needs a display (Xvfb)}"
unset GAMEHOST_WINDOW_LOCK
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r samples "$work/samples"
declare -A figures
one() {
  local out try
  for try in 1 2 3; do
  rm -rf "$work/storage" "$work/keys"
  if [ -n "${FRAME_RATE:-}" ]; then
    mkdir -p "$work/storage"
    printf '{"version": 1, "entries": {"cfg.TargetFrameRate": {"int": %d}}}' "$FRAME_RATE" > "$work/storage/settings.json"
  fi
  out=$(GAMEHOST_STORAGE="$work/storage" GAMEHOST_KEYSTORE="$work/keys" GAMEHOST_LANGUAGE=en LIBGL_ALWAYS_SOFTWARE=1 \
    dotnet "$1" --samples "$work/samples" --content-out "$work/content-$2" --quit-after 4 2>&1 || true)
  # A busy shared display can refuse a window now and then: try again.
  grep -q 'Failed to open display' <<<"$out" || break
  done
  grep -Eo 'Root script Game attached after [0-9]+ ms' <<<"$out" | grep -Eo '[0-9]+' | head -1 || { echo "no Game root from $1" >&2; tail -20 <<<"$out" >&2; exit 1; }
}
load_before=$(cut -d' ' -f1-3 /proc/loadavg)
# Round 0 builds each game's content and warms the disk cache; it is not counted.
for i in $(seq 0 "$runs"); do
  for k in "${!dlls[@]}"; do
    ms=$(one "${dlls[$k]}" "$k")
    if [ "$i" -gt 0 ]; then figures[$k]+="$ms "; echo "run $i ${dlls[$k]}: $ms ms"; fi
  done
done
for k in "${!dlls[@]}"; do
  sorted=$(tr ' ' '\n' <<<"${figures[$k]}" | grep . | sort -n)
  echo "${dlls[$k]}: min $(head -1 <<<"$sorted") ms, median $(sed -n "$(( (runs + 1) / 2 ))p" <<<"$sorted") ms over $runs runs"
done
echo "load before $load_before, after $(cut -d' ' -f1-3 /proc/loadavg)"
