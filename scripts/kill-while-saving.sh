#!/usr/bin/env bash
# Kill test: start the game headless with the bot and PURSELLE_DIAG=save-stress (the player record
# "UserData.txt" and the preferences "prefs.json" are both rewritten every frame), SIGKILL it at a random
# moment, check both files, start again on the same data folder; KILLS times in all (default 200), spread
# over LANES data folders played side by side (default 8).
# After every kill both files must be complete JSON: the record with all its fields, the preferences with
# "diag.pad" exactly as long as "diag.saves" says (old or new, never a mixture), no file may ever have been
# set aside as unreadable, and the saved level never goes back. After a lane's last kill the game is started
# once more without the stress: it must play one level from the saved one and save the next level.
# Needs python3 for the JSON checks.
# Usage: scripts/kill-while-saving.sh [KILLS] [LANES]
set -euo pipefail
cd "$(dirname "$0")/.."
KILLS=${1:-200}
LANES=${2:-8}
DIR=$(mktemp -d /tmp/purselle-kill.XXXXXX)
dotnet build src/Purselle -c Release -v q -nologo >/dev/null
EXE=$PWD/src/Purselle/bin/Release/net10.0/Purselle.dll

check() { # data folder -> prints a problem, or nothing; keeps the highest level seen in $1/.highest
  python3 - "$1" <<'PY'
import json, os, sys, glob
d = sys.argv[1]
problems = []
hp = os.path.join(d, ".highest")
highest = int(open(hp).read()) if os.path.exists(hp) else 0
bad = glob.glob(os.path.join(d, "*.bad-*"))
if bad: problems.append("set aside as unreadable: " + ", ".join(os.path.basename(b) for b in bad))
fields = ["userdataCreatedTime", "version", "level", "primaryCurrency", "chestRoomOpenKeyCount", "lastKeyCollectedLevel", "bgColorRadial", "scrapObjectIndex"]
for name in ["UserData.txt", "prefs.json"]:
    p = os.path.join(d, name)
    if not os.path.exists(p): continue  # killed before the first save: nothing to check yet
    try:
        with open(p, "rb") as f: doc = json.loads(f.read().decode("utf-8"))
    except Exception as e:
        problems.append(f"{name} unreadable: {e}"); continue
    if name == "UserData.txt":
        missing = [k for k in fields if k not in doc]
        if missing: problems.append(f"{name} lacks {missing}")
        elif doc["level"] < highest: problems.append(f"the saved level went back from {highest} to {doc['level']}")
        else:
            if doc["level"] > highest and highest > 0: open(os.path.join(d, ".rises"), "a").write("1")
            open(hp, "w").write(str(doc["level"]))
    elif "diag.saves" in doc:
        if len(doc.get("diag.pad", "")) != doc["diag.saves"] % 4000:
            problems.append(f"{name} mixes saves: diag.saves={doc['diag.saves']} but diag.pad has {len(doc.get('diag.pad', ''))} characters")
print("; ".join(problems))
PY
}

lane() { # lane number, kills -> one line per failure
  local data="$DIR/lane$1" n=$2 i pid
  mkdir -p "$data"
  for ((i = 0; i < n; i++)); do
    PURSELLE_DIAG=save-stress dotnet "$EXE" --headless --autoplay --seed "$i" --data-dir "$data" >/dev/null 2>>"$data/stderr.txt" &
    pid=$!
    # mostly mid-start or mid-level; every fifth run long enough to finish a level or two first
    sleep "$(awk -v s="$RANDOM" -v long=$((i % 5 == 4)) 'BEGIN { srand(s); printf "%.3f", 0.25 + rand() * (long ? 8 : 1.5) }')"
    kill -KILL "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    local problem
    problem=$(check "$data")
    [[ -n "$problem" ]] && echo "lane $1 kill $i: $problem"
  done
  # the start after the last kill continues from the saved level
  local before after code=0
  before=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["level"])' "$data/UserData.txt" 2>/dev/null || echo 1)
  dotnet "$EXE" --headless --autoplay --levels 1 --seed 9 --data-dir "$data" >/dev/null 2>>"$data/stderr.txt" || code=$?
  after=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["level"])' "$data/UserData.txt" 2>/dev/null || echo 0)
  [[ $code -ne 0 ]] && echo "lane $1: the start after the kills exited $code"
  [[ $after -ne $((before + 1)) ]] && echo "lane $1: the start after the kills went from level $before to $after"
  return 0
}

per=$(( (KILLS + LANES - 1) / LANES ))
for ((l = 0; l < LANES; l++)); do lane "$l" "$per" >"$DIR/lane$l.out" & done
wait
failures=$(cat "$DIR"/lane*.out)
temps=$(find "$DIR" -name '.tmp-*' | wc -l)
rises=$(cat "$DIR"/lane*/.rises 2>/dev/null | tr -d '\n' | wc -c || true)
echo "$((per * LANES)) kills in $LANES lanes; the saved level rose between kills $rises times and never went back; temporary files left by writes the kill cut short: $temps; output in $DIR"
if [[ -n "$failures" ]]; then echo "$failures"; echo "KILL TEST FAILED"; exit 1; fi
echo "KILL TEST PASSED: after every kill both files were complete and readable, the level never went back, and every lane's next start played on from its saved level"
