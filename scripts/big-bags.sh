#!/usr/bin/env bash
# Big bags: the first level played headless by the bot on the packaged tote and on bags with fronts of about
# 2,100, 4,050, 8,200 and 12,200 cubes (rounded squares 46, 64, 91 and 112 cells wide, two layers of body
# behind), one after the other in this run. The bags are written as MagicaVoxel files into a temporary data
# folder's models/ (nothing is added to the repository) and the player record points the first level at them.
# For each bag it prints the wall time of the paint phase (from the bot's first paint stroke to its first
# scrape stroke), of the scrape phase (from there to the end of the run, with the 2 s level-complete screen),
# of the whole level (from the tap on the home screen to the end) and of the whole process, and the ratio of
# the whole level to the tote's. Needs python3.
# Usage: scripts/big-bags.sh [SEED]      (output in $BAGS_DIR, default a temp folder)
set -euo pipefail
cd "$(dirname "$0")/.."
SEED=${1:-1}
DIR=${BAGS_DIR:-$(mktemp -d /tmp/purselle-bags.XXXXXX)}
mkdir -p "$DIR"
dotnet build src/Purselle -c Release -v q -nologo >/dev/null
EXE=$PWD/src/Purselle/bin/Release/net10.0/Purselle
PACKAGED=$(ls content/models/*.vox | wc -l)

python3 - "$EXE" "$DIR" "$SEED" "$PACKAGED" <<'PY'
import json, os, struct, subprocess, sys, threading, time

exe, root, seed, packaged = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])

def bag(width, radius):
    """Front (y = 0) and two body layers of a rounded square, in four colour bands."""
    cells = []
    for z in range(width):
        for x in range(width):
            dx = max(radius - x, x - (width - 1 - radius), 0)
            dz = max(radius - z, z - (width - 1 - radius), 0)
            if dx * dx + dz * dz > radius * radius:
                continue
            colour = 1 + (z * 4) // width
            for y in range(3):
                cells.append((x, y, z, colour if y == 0 else 5))
    return cells

def write_vox(path, size, cells):
    def chunk(tag, content):
        return tag + struct.pack('<ii', len(content), 0) + content
    xyzi = struct.pack('<i', len(cells)) + b''.join(struct.pack('<BBBB', *c) for c in cells)
    palette = [(230, 90, 90), (240, 200, 80), (90, 180, 120), (80, 130, 220), (120, 80, 60)]
    rgba = b''.join(struct.pack('<BBBB', r, g, b, 255) for r, g, b in palette) + b'\0' * (4 * (256 - len(palette)))
    children = chunk(b'SIZE', struct.pack('<iii', *size)) + chunk(b'XYZI', xyzi) + chunk(b'RGBA', rgba)
    with open(path, 'wb') as f:
        f.write(b'VOX ' + struct.pack('<i', 150) + b'MAIN' + struct.pack('<ii', 0, len(children)) + children)

def play(name, width, radius):
    data = os.path.join(root, name)
    os.makedirs(os.path.join(data, 'models'), exist_ok=True)
    front = 0
    if width:
        cells = bag(width, radius)
        front = sum(1 for c in cells if c[1] == 0)
        write_vox(os.path.join(data, 'models', name + '.vox'), (width, 3, width), cells)
        # the first level plays the first of the player's models, which come after the packaged ones
        with open(os.path.join(data, 'UserData.txt'), 'w') as f:
            json.dump({"version": 1, "level": 1, "scrapObjectIndex": packaged, "bgColorRadial": 90}, f)
    env = dict(os.environ, PURSELLE_BOT_TRACE='1', PURSELLE_DIAG='timing')
    start = time.monotonic()
    marks = {}
    p = subprocess.Popen([exe, '--headless', '--autoplay', '--levels', '1', '--seed', seed, '--data-dir', data,
                          '--report', os.path.join(data, 'report.json')],
                         stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, env=env)
    def watch(stream, log):
        with open(log, 'w') as out:
            for line in stream:
                t = time.monotonic() - start
                out.write(f'{t:8.3f} {line}')
                for key, text in (('home', 'tap home screen'), ('paint', 'sweep ScrapCubePaintTask'), ('scrape', 'sweep CubeScrapeTask')):
                    if text in line and key not in marks:
                        marks[key] = t
    threads = [threading.Thread(target=watch, args=(p.stdout, os.path.join(data, 'out.log'))),
               threading.Thread(target=watch, args=(p.stderr, os.path.join(data, 'err.log')))]
    for t in threads: t.start()
    code = p.wait()
    end = time.monotonic() - start
    for t in threads: t.join()
    report = json.load(open(os.path.join(data, 'report.json')))
    level = report['levels'][0] if report['levels'] else {}
    ok = code == 0 and level.get('completed') == [True, True]
    cubes = level.get('cubes', [0])[0]
    if width and cubes != front:
        ok = False
    return dict(name=name, cubes=cubes, ok=ok, code=code, game=level.get('seconds'),
                paint=marks['scrape'] - marks['paint'], scrape=end - marks['scrape'], level=end - marks['home'], process=end)

rows = [play('tote', 0, 0), play('bag46', 46, 6), play('bag64', 64, 4), play('bag91', 91, 8), play('bag112', 112, 18)]
tote = rows[0]['level']
print(f"{'bag':8} {'front cubes':>11} {'paint s':>8} {'scrape s':>9} {'level s':>8} {'process s':>10} {'x tote':>7} {'game s':>7}  ok")
for r in rows:
    print(f"{r['name']:8} {r['cubes']:>11,} {r['paint']:>8.2f} {r['scrape']:>9.2f} {r['level']:>8.2f} {r['process']:>10.2f} {r['level'] / tote:>7.2f} {r['game']!s:>7}  {r['ok']}")
print('load:', open('/proc/loadavg').read().strip(), ' logs in', root)
sys.exit(0 if all(r['ok'] for r in rows) else 1)
PY
