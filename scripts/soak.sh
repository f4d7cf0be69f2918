#!/usr/bin/env bash
# Soak: LEVELS (default 200) levels played headless by the bot in one process, with a census after each
# finished level (PURSELLE_DIAG=census: managed heap after a full collection, scene objects, behaviours,
# invokes, routines, tweens, physics bodies, touch handlers).
#
# Passes when the run exits 0 with no exception, and, comparing levels 180 apart (the regular/bonus and
# model cycles repeat every 36 levels, so those levels show the same kind of scene):
#   - the managed heap after level LEVELS is within 10 % of after level LEVELS-180 (level 200 vs level 20),
#     and after level LEVELS-10 within 10 % of after level LEVELS-190 (level 190 vs level 10);
#   - no count (objects, behaviours, invokes, routines, tweens, bodies, handlers) after a level L is higher
#     than after level L-180: nothing is left over from earlier scenes.
# Usage: scripts/soak.sh [LEVELS] [SEED]      (LEVELS >= 190; output in $SOAK_DIR, default a temp folder)
set -euo pipefail
cd "$(dirname "$0")/.."
LEVELS=${1:-200}
SEED=${2:-1}
DIR=${SOAK_DIR:-$(mktemp -d /tmp/purselle-soak.XXXXXX)}
mkdir -p "$DIR"
dotnet build src/Purselle -c Release -v q -nologo >/dev/null
EXE=src/Purselle/bin/Release/net10.0/Purselle.dll

start=$(date +%s.%N)
set +e
# a game that stops making progress must not hang the soak: 200 levels take a few minutes
PURSELLE_DIAG=census timeout "${SOAK_TIMEOUT:-1800}" dotnet "$EXE" --headless --autoplay --levels "$LEVELS" --seed "$SEED" \
  --data-dir "$DIR/data" --report "$DIR/report.json" >"$DIR/census.txt" 2>"$DIR/stderr.txt"
code=$?
set -e
end=$(date +%s.%N)
echo "exit code $code, $(grep -c '^diag level=' "$DIR/census.txt") levels in $(echo "$end - $start" | bc) s wall; output in $DIR"

awk -v levels="$LEVELS" -v code="$code" '
  /^diag level=/ {
    for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
    L = v["level"]; heap[L] = v["heap"]
    n = split("objects behaviours invokes routines tweens bodies handlers", keys, " ")
    for (k = 1; k <= n; k++) cnt[L, keys[k]] = v[keys[k]]
  }
  END {
    fail = 0
    if (code != 0) { print "FAIL: exit code " code; fail = 1 }
    if (!((levels) in heap)) { print "FAIL: no census after level " levels; exit 1 }
    split(levels " " (levels - 10), late, " ")
    for (j = 1; j <= 2; j++) {
      a = late[j]; b = a - 180
      r = heap[a] / heap[b]
      printf "heap after level %d: %.2f MB, after level %d: %.2f MB (ratio %.3f)\n", a, heap[a] / 1048576, b, heap[b] / 1048576, r
      if (r > 1.10 || r < 0.90) { print "FAIL: heap differs by more than 10 %"; fail = 1 }
    }
    printf "heap after level 10: %.2f MB, after level %d: %.2f MB (raw ratio %.3f, scenes of different kinds)\n", heap[10] / 1048576, levels, heap[levels] / 1048576, heap[levels] / heap[10]
    for (L = 181; L <= levels; L++)
      for (k = 1; k <= n; k++)
        if (cnt[L, keys[k]] + 0 > cnt[L - 180, keys[k]] + 0) {
          printf "FAIL: %s after level %d is %d, after level %d it was %d\n", keys[k], L, cnt[L, keys[k]], L - 180, cnt[L - 180, keys[k]]; fail = 1
        }
    printf "last census: "; for (k = 1; k <= n; k++) printf "%s=%s ", keys[k], cnt[levels, keys[k]]; print ""
    print (fail ? "SOAK FAILED" : "SOAK PASSED")
    exit fail
  }' "$DIR/census.txt"
