#!/usr/bin/env bash
# Plays one level headless with a built linux-x64 release, the way a player's machine runs it: unpacked
# into a fresh folder outside the checkout, with an empty environment and no dotnet on PATH.
#
#   scripts/release-smoke.sh [artifacts/release/purselle-<version>-linux-x64.tar.gz]
set -euo pipefail
cd "$(dirname "$0")/.."
archive=${1:-$(ls -t artifacts/release/purselle-*-linux-x64.tar.gz 2>/dev/null | head -1)}
[ -n "$archive" ] && [ -f "$archive" ] || { echo "release-smoke.sh: no linux-x64 archive; run scripts/publish.sh linux-x64 first" >&2; exit 2; }
archive=$(cd "$(dirname "$archive")" && pwd)/$(basename "$archive")

place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
tar -C "$place" -xzf "$archive"
app=$(ls -d "$place"/purselle-*-linux-x64)
mkdir -p "$place/bin" "$place/home"

# nothing on PATH at all, so neither dotnet nor anything else of this machine's tools can be reached
if env -i PATH="$place/bin" sh -c 'command -v dotnet' >/dev/null 2>&1; then
  echo "release-smoke.sh: dotnet is still reachable on the trimmed PATH" >&2; exit 1
fi
cd "$place"
start=$(date +%s%N)
set +e
env -i HOME="$place/home" PATH="$place/bin" "$app/Purselle" --headless --autoplay --levels 1 --seed 3 \
  --data-dir "$place/data" --report "$place/report.json" >"$place/out.txt" 2>"$place/err.txt"
code=$?
set -e
took_ms=$(( ($(date +%s%N) - start) / 1000000 ))
if [ $code -ne 0 ]; then
  echo "release-smoke.sh: the release exited with code $code" >&2; cat "$place/err.txt" >&2; exit 1
fi
grep -q '"levelsCompleted": 1' "$place/report.json" || { echo "release-smoke.sh: the report shows no finished level" >&2; cat "$place/report.json" >&2; exit 1; }
[ -s "$place/data/UserData.txt" ] || { echo "release-smoke.sh: no UserData.txt was written" >&2; exit 1; }
echo "release smoke: $(basename "$archive") played one level headless from $app with no dotnet on PATH (exit 0, $took_ms ms)"
