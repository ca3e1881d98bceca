#!/usr/bin/env bash
# Keep a run's queue as the replayed corpus:  tools/Fuzz/save-corpus.sh TARGET [BYTES]
# Minimises the queue of the last run.sh of TARGET with afl-cmin, then keeps the smallest of the
# minimised inputs up to BYTES (default 24000) in tools/Fuzz/corpus/TARGET.
set -euo pipefail
target=${1:?target}
budget=${2:-24000}
here=$(cd "$(dirname "$0")" && pwd)
root=${FUZZ_ROOT:-${XDG_CACHE_HOME:-$HOME/.cache}/gamehost-fuzz}
queue="$root/$target/out/default/queue"
[ -d "$queue" ] || { echo "no queue at $queue: run tools/Fuzz/run.sh $target first" >&2; exit 2; }
min="$root/$target/min"
rm -rf "$min"
AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 nice -n 10 afl-cmin -i "$queue" -o "$min" -t 10000 -m none \
  -- "$root/instrumented/Fuzz" "$target" >"$root/$target/cmin.log" 2>&1
dest="$here/corpus/$target"
rm -rf "$dest" && mkdir -p "$dest"
total=0 n=0
while read -r size file; do
  [ $((total + size)) -gt "$budget" ] && [ "$n" -gt 0 ] && break
  n=$((n + 1)) total=$((total + size))
  cp "$file" "$dest/$(printf '%03d' "$n")"
done < <(find "$min" -type f -printf '%s %p\n' | sort -n)
echo "$target: $n of $(ls "$min" | wc -l) minimised inputs, $total bytes"
