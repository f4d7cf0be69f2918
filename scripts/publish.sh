#!/usr/bin/env bash
# Builds the release archives: a self-contained single-file Purselle for each runtime, with its content
# folder beside the executable, the licence texts of everything it bundles, and on Linux the desktop
# entry and icons.
#
#   scripts/publish.sh                       # linux-x64, win-x64 and osx-arm64 into artifacts/release/
#   scripts/publish.sh linux-x64 --out DIR   # one runtime, another folder
#
# A runtime that cannot be built here (its runtime pack neither in the NuGet cache nor reachable) is
# reported and skipped; the exit code is then 1, after the others have been built.
set -uo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

out="$repo/artifacts/release"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "publish.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish.sh: unknown argument '$1' (runtimes: linux-x64 win-x64 osx-arm64; --out DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out" && out=$(cd "$out" && pwd)

project=src/Purselle/Purselle.csproj
prop() { dotnet msbuild "$project" -nologo -getProperty:"$1" 2>/dev/null | tr -d '\r' | tail -1; }
version=$(prop Version)
[ -n "$version" ] || version=0.0.0
runtime_version=$(prop BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages --list | sed 's/^[^:]*: *//' | tr -d '\r')
packages=${packages%/}
echo "Purselle $version, .NET runtime $runtime_version, packages from $packages"

stage_root=$(mktemp -d)
trap 'rm -rf "$stage_root"' EXIT
failed=()
built=()

licence_texts() {
  local rid=$1 dest=$2
  mkdir -p "$dest"
  cp packaging/licenses/*.txt "$dest/"
  local jitter
  jitter=$(ls -d "$packages"/jitter2/*/ 2>/dev/null | sort -V | tail -1)
  if [ -n "$jitter" ]; then
    cp "$jitter/LICENSE" "$dest/Jitter2.txt"
    [ -f "$jitter/THIRD-PARTY-NOTICES.txt" ] && cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dest/Jitter2-THIRD-PARTY-NOTICES.txt"
  else
    echo "publish.sh: Jitter2's licence text not found under $packages/jitter2" >&2; return 1
  fi
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  if [ -f "$pack/LICENSE.TXT" ]; then
    cp "$pack/LICENSE.TXT" "$dest/dotnet-runtime.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  else
    echo "publish.sh: the .NET runtime pack's licence text not found in $pack" >&2; return 1
  fi
}

zip_folder() { # zip_folder <parent> <name> <archive>
  if command -v zip >/dev/null; then (cd "$1" && zip -qr -X "$3" "$2")
  else python3 - "$1" "$2" "$3" <<'PY'
import os, sys, zipfile
parent, name, archive = sys.argv[1:4]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for root, _, files in os.walk(os.path.join(parent, name)):
        for f in sorted(files):
            full = os.path.join(root, f)
            z.write(full, os.path.relpath(full, parent))
PY
  fi
}

for rid in "${rids[@]}"; do
  name="purselle-$version-$rid"
  stage="$stage_root/$name"
  log="$stage_root/$rid.log"
  echo "== $rid"
  # native libraries (raylib) go inside the executable and are unpacked on first start; content stays beside it
  if ! dotnet publish "$project" -c Release -r "$rid" --self-contained true \
        -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none \
        -o "$stage" >"$log" 2>&1; then
    echo "publish.sh: $rid could not be built here; the last lines of dotnet publish:" >&2
    grep -E "error|NETSDK" "$log" | tail -5 >&2 || tail -5 "$log" >&2
    failed+=("$rid"); continue
  fi
  if ! licence_texts "$rid" "$stage/licenses"; then failed+=("$rid"); continue; fi
  cp README.md "$stage/README.md"
  case "$rid" in
    linux-*)
      cp packaging/linux/purselle.desktop packaging/linux/install-desktop-entry.sh "$stage/"
      chmod +x "$stage/Purselle" "$stage/install-desktop-entry.sh"
      archive="$out/$name.tar.gz"
      tar -C "$stage_root" -czf "$archive" "$name" ;;
    osx-*)
      chmod +x "$stage/Purselle"
      archive="$out/$name.tar.gz"
      tar -C "$stage_root" -czf "$archive" "$name" ;;
    win-*)
      archive="$out/$name.zip"
      rm -f "$archive"
      zip_folder "$stage_root" "$name" "$archive" ;;
  esac
  built+=("$archive")
done

echo
for a in "${built[@]}"; do
  printf '%-60s %s\n' "$a" "$(du -h "$a" | cut -f1) ($(stat -c %s "$a") bytes)"
done
if [ ${#failed[@]} -gt 0 ]; then
  echo "not built here: ${failed[*]}" >&2
  exit 1
fi
