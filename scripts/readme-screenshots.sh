#!/usr/bin/env bash
# Regenerates the README's screenshots (docs/screenshots/*.png) with the game's own --screenshot: the home
# screen, a bag being painted, a bag being scraped, a bonus level and the atelier, each from a fresh data
# folder with a fixed seed, the bot playing. Needs a display; without one it runs itself under xvfb-run.
#
#   scripts/readme-screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$0" "$@"
fi
dotnet build src/Purselle -c Release -v q -nologo >/dev/null
game=src/Purselle/bin/Release/net10.0/Purselle
out=docs/screenshots
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shot NAME AT [options...]: one run, one picture, in its own data folder
shot() {
  local name=$1 at=$2; shift 2
  mkdir -p "$work/$name"
  [ -f "$work/$name.UserData.txt" ] && cp "$work/$name.UserData.txt" "$work/$name/UserData.txt"
  "$game" --size 405x720 --mute --seed 2 --data-dir "$work/$name" --screenshot "$out/$name.png" --at "$at" "$@" >/dev/null 2>"$work/$name.log" \
    || { echo "readme-screenshots.sh: $name failed:" >&2; cat "$work/$name.log" >&2; exit 1; }
  printf '%-10s %6d bytes\n' "$name.png" "$(stat -c %s "$out/$name.png")"
}

# a record at the fourth level, the first bonus level
printf '{"userdataCreatedTime":"2026-01-01T12:00:00.0000000+00:00","version":1,"level":4,"primaryCurrency":0,"chestRoomOpenKeyCount":0,"lastKeyCollectedLevel":0,"bgColorRadial":90,"scrapObjectIndex":3}' > "$work/bonus.UserData.txt"

shot home 4.5
shot painting 7 --autoplay
shot scraping 9.5 --autoplay
shot bonus 12 --autoplay
shot atelier 18 --autoplay --recipe atelier

for f in "$out"/*.png; do
  size=$(stat -c %s "$f")
  [ "$size" -lt 204800 ] || { echo "readme-screenshots.sh: $f is $size bytes, over 200 KB" >&2; exit 1; }
done
