#!/usr/bin/env bash
# Hostile-input trials on the built game: every case runs in its own temporary data folder (mktemp -d), plays
# one level headless with the bot, and is started a second time on the same folder. Prints one table row per
# case: exit code, the game's own line about it, what was kept aside, the saved level after the first run,
# and the second start (exit code, level). Needs python3; the read-only and full-disk cases need root (they
# mount a small tmpfs) and are left out otherwise.
# Usage: scripts/hostile-trials.sh            (builds Release first)
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Purselle -c Release -v q -nologo >/dev/null || exit 1
EXE=(dotnet "$PWD/src/Purselle/bin/Release/net10.0/Purselle.dll")
ROOT=$(mktemp -d /tmp/purselle-trials.XXXXXX)
STAMP='"userdataCreatedTime":"2026-01-02T03:04:05.0000000Z"'
record() { # level [extra fields] -> a whole record
  echo -n "{$STAMP,\"version\":${3:-1},\"level\":$1,\"primaryCurrency\":0,\"chestRoomOpenKeyCount\":0,\"lastKeyCollectedLevel\":0,\"bgColorRadial\":${2:-0},\"scrapObjectIndex\":0}"
}
vox() { # kind path -> writes a .vox file
  python3 - "$1" "$2" <<'PY'
import struct, sys
def chunk(i, c, ch=b""): return i + struct.pack("<ii", len(c), len(ch)) + c + ch
def vox(size, cells):
    x = struct.pack("<i", len(cells)) + b"".join(struct.pack("BBBB", *c, 1) for c in cells)
    return b"VOX " + struct.pack("<i", 150) + chunk(b"MAIN", b"", chunk(b"SIZE", struct.pack("<iii", *size)) + chunk(b"XYZI", x))
box = lambda sx, sy, sz: [(x, y, z) for x in range(sx) for y in range(sy) for z in range(sz)]
k, p = sys.argv[1], sys.argv[2]
data = {
    "good": lambda: vox((6, 2, 6), box(6, 2, 6)),
    "empty": lambda: vox((4, 4, 4), []),
    "nofront": lambda: vox((4, 4, 4), [(x, 2, z) for x in range(4) for z in range(4)]),
    "repeated": lambda: vox((4, 1, 4), [(1, 0, 1)] * 1000),
    "wide": lambda: vox((200, 1, 100), box(200, 1, 1)),
    "many": lambda: vox((128, 4, 128), box(128, 4, 128)),
    "cube256": lambda: vox((256, 256, 256), box(256, 1, 1)),
}[k]()
open(p, "wb").write(data)
PY
}
level_of() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1],"rb"))["level"])' "$1/UserData.txt" 2>/dev/null || echo "-"; }
first_line() { grep -v -e '^Analytics:' -e '^Notification status' "$1" | grep -m1 -e "${2:-.}" | sed "s|$ROOT/[^/]*/||g; s/|/\\\\|/g" | cut -c1-200; }
aside() { (cd "$1" && ls -A | grep -E '\.bad-' | sed 's/-2[0-9]*T[0-9]*Z//' | tr '\n' ' '); }

row() { # name data-dir [extra args...]: two runs, one table row
  local name=$1 d=$2; shift 2
  local c1 c2 t0 t1
  t0=$(date +%s.%N)
  timeout 120 "${EXE[@]}" --headless --autoplay --levels 1 --seed 1 --data-dir "$d" "$@" >"$d.out1" 2>"$d.err1"; c1=$?
  t1=$(date +%s.%N)
  local l1; l1=$(level_of "$d")
  timeout 120 "${EXE[@]}" --headless --autoplay --levels 1 --seed 2 --data-dir "$d" >"$d.out2" 2>"$d.err2"; c2=$?
  local line; line=$(first_line "$d.err1" "${GREP:-.}")
  printf '| %s | %s | %s | %s | %s | %s, level %s | %.1f s |\n' "$name" "$c1" "${line:-(none)}" "$(aside "$d")" "$l1" "$c2" "$(level_of "$d")" "$(echo "$t1 - $t0" | bc)"
}
new() { local d="$ROOT/$1"; mkdir -p "$d/models"; echo "$d"; }

echo "| case | exit | line printed (first) | kept aside | level saved after run 1 | second start | run 1 wall |"
echo "| --- | --- | --- | --- | --- | --- | --- |"
for c in '{}' 0 -5 2147483648 2147483647; do
  d=$(new "record-$c"); if [[ $c == '{}' ]]; then echo -n '{}' >"$d/UserData.txt"; else record "$c" >"$d/UserData.txt"; fi
  row "UserData.txt $([[ $c == '{}' ]] && echo '{}' || echo "level $c")" "$d"
done
d=$(new record-hue); record 7 -45 >"$d/UserData.txt"; row "UserData.txt bgColorRadial -45" "$d"
d=$(new record-v2); record 7 0 2 >"$d/UserData.txt"; row "UserData.txt version 2 (newer)" "$d"
d=$(new record-bom); { printf '\xef\xbb\xbf'; record 7; } >"$d/UserData.txt"; row "UserData.txt with a BOM (level 7)" "$d"
d=$(new prefs-bom); { printf '\xef\xbb\xbf'; echo '{"MusicEnabled": 0}'; } >"$d/prefs.json"; GREP=prefs row "prefs.json with a BOM" "$d"; echo "|  | MusicEnabled after: $(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["MusicEnabled"])' "$d/prefs.json") |  |  |  |  |  |"
d=$(new record-mode); record 3 >"$d/UserData.txt"; chmod 600 "$d/UserData.txt"; row "UserData.txt mode 600" "$d"; echo "|  | mode after: $(stat -c %a "$d/UserData.txt") |  |  |  |  |  |"

for m in 'a:b' $'line\nbreak'; do d=$(new "model-name-${m//[^a-z]/_}"); vox good "$d/models/$m.vox"; GREP="Skipping" row "model named $(printf %q "$m").vox" "$d"; done
for k in empty nofront repeated wide many cube256; do d=$(new "model-$k"); vox "$k" "$d/models/$k.vox"; GREP="Skipping" row "model $k.vox" "$d"; done

for f in UserData.txt prefs.json settings.json models/a.vox; do
  d=$(new "fifo-${f//\//-}"); mkfifo "$d/$f"; row "FIFO as $f" "$d"
  d=$(new "zero-${f//\//-}"); ln -s /dev/zero "$d/$f"; row "link to /dev/zero as $f" "$d"
done
d=$(new notif-dir); mkdir "$d/notifications.json"; row "folder as notifications.json" "$d"

# a second copy: the first plays three levels while the second starts
d=$(new lock); record 4 >"$d/UserData.txt"
"${EXE[@]}" --headless --autoplay --levels 3 --seed 1 --data-dir "$d" >/dev/null 2>&1 & first=$!
sleep 0.7
row "second copy on the same folder (first: 3 levels from 4)" "$d"; wait $first
echo "|  | after both: level $(level_of "$d") |  |  |  |  |  |"

d=$(new report-fifo); mkfifo "$d/r.pipe"; (cat "$d/r.pipe" >"$d/r.got") & row "--report into a FIFO" "$d" --report "$d/r.pipe"; wait
echo "|  | reader got $(wc -c <"$d/r.got") bytes; still a FIFO: $([[ -p $d/r.pipe ]] && echo yes || echo no) |  |  |  |  |  |"
d=$(new report-fail); touch "$d/file"; GREP=report row "--report under a regular file" "$d" --report "$d/file/r.json"

if [[ $(id -u) -eq 0 ]]; then
  d=$(new ro); record 5 >"$d/UserData.txt"; mount -t tmpfs -o size=1m tmpfs "$d" 2>/dev/null && { record 5 >"$d/UserData.txt"; mount -o remount,ro "$d"; row "read-only data folder" "$d"; umount "$d"; }
  d=$(new full); if mount -t tmpfs -o size=64k tmpfs "$d" 2>/dev/null; then
    record 5 >"$d/UserData.txt"; mkdir "$d/models"; head -c 200000 /dev/urandom >"$d/filler" 2>/dev/null
    row "full disk (old record level 5)" "$d"; echo "|  | record after: level $(level_of "$d"), $(stat -c %s "$d/UserData.txt") bytes, whole JSON |  |  |  |  |  |"; umount "$d"; fi
  # room for the lock file and nothing more: the game starts, and the saves fail as the level ends
  d=$(new nearly-full); if mount -t tmpfs -o size=64k tmpfs "$d" 2>/dev/null; then
    record 5 >"$d/UserData.txt"; mkdir "$d/models"; head -c 200000 /dev/urandom >"$d/filler" 2>/dev/null
    rm "$d/filler"; head -c $(( $(df -B1 --output=avail "$d" | tail -1) - 4096 )) /dev/urandom >"$d/filler" 2>/dev/null
    row "disk full after the start (old record level 5)" "$d"; echo "|  | record after: level $(level_of "$d"), whole JSON |  |  |  |  |  |"; umount "$d"; fi
fi

for a in "--recipe bogus" "--at 1e30 --screenshot x.png" "--levels abc" "--version"; do
  out=$("${EXE[@]}" $a 2>&1 | head -1 | cut -c1-120); "${EXE[@]}" $a >/dev/null 2>&1; echo "| \`$a\` | $? | $out |  |  |  |  |"
done
echo
echo "folders and logs: $ROOT"
