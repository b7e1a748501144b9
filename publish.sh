#!/usr/bin/env bash
# Release archives of the game: self-contained (no .NET needed on the player's machine), trimmed and
# compiled ahead (ReadyToRun, one composite image of the game and the framework), for linux-x64 and
# win-x64, named by version and runtime:
#   artifacts/dist/couchfire-1.0.0-linux-x64.tar.gz   (with install.sh, the desktop entry and icons)
#   artifacts/dist/couchfire-1.0.0-win-x64.zip
#
# Usage: ./publish.sh [VERSION] [--out DIR] [--rid RID]... [--untrimmed] [--jit]
#   VERSION      e.g. 1.2.0 or 1.2.0-rc.1; default: <Version> in Directory.Build.props
#   --rid RID    only this runtime (repeatable); default: linux-x64 and win-x64
#   --untrimmed  keep every assembly whole (for comparing; the release is trimmed)
#   --jit        leave the code to the JIT (for comparing; the release is compiled ahead)
set -euo pipefail
cd "$(dirname "$0")"

version=""
out="artifacts/dist"
rids=()
trim=true
ahead=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --rid) rids+=("${2:?--rid needs a runtime id}"); shift 2 ;;
    --untrimmed) trim=false; shift ;;
    --jit) ahead=false; shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "publish.sh: unknown option $1" >&2; exit 2 ;;
    *) [ -z "$version" ] || { echo "publish.sh: one version only" >&2; exit 2; }; version="$1"; shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
declared="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
version="${version:-$declared}"
# The version ends up in file names and in the build: plain version text only.
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "publish.sh: '$version' is not a version like 1.2.0 or 1.2.0-rc.1" >&2
  exit 2
fi
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64) ;; *) echo "publish.sh: runtime '$rid' is not linux-x64 or win-x64" >&2; exit 2 ;; esac
done
command -v tar >/dev/null || { echo "publish.sh: needs tar" >&2; exit 1; }
if printf '%s\n' "${rids[@]}" | grep -qx win-x64 && ! command -v zip >/dev/null; then
  echo "publish.sh: needs zip for the Windows archive (Debian: apt-get install zip)" >&2
  exit 1
fi

mkdir -p "$out"
out="$(cd "$out" && pwd)"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
started=$SECONDS

for rid in "${rids[@]}"; do
  name="couchfire-$version-$rid"
  dir="$stage/$name"
  echo "publish.sh: $name (trimmed: $trim, compiled ahead: $ahead)"
  # Compiled ahead, the start-up runs precompiled code where the JIT took 0.3-0.5 s of it (the trimmer
  # writes the framework's assemblies anew, without the precompiled code they come with); one
  # composite image also covers the framework's generic code over the game's own types. The archive
  # doubles (14 -> 27 MiB for linux-x64).
  dotnet publish src/Couchfire -c Release -r "$rid" --self-contained --nologo -v quiet \
    -p:PublishTrimmed="$trim" -p:PublishReadyToRun="$ahead" -p:PublishReadyToRunComposite="$ahead" \
    -p:Version="$version" -o "$dir" >"$stage/$rid.log" 2>&1 \
    || { cat "$stage/$rid.log" >&2; echo "publish.sh: dotnet publish failed for $rid" >&2; exit 1; }
  # The reference backend's own launcher comes along as a referenced program; the game embeds the
  # backend and ships only its library. Debug symbols stay out of the player's download.
  rm -f "$dir"/Couchfire.Backend "$dir"/Couchfire.Backend.exe "$dir"/Couchfire.Backend.runtimeconfig.json "$dir"/Couchfire.Backend.deps.json "$dir"/*.pdb
  case "$rid" in
    linux-x64)
      got="$("$dir/Couchfire" --version)"
      [ "$got" = "Couchfire $version" ] || { echo "publish.sh: the build says '$got', not 'Couchfire $version'" >&2; exit 1; }
      "$dir/Couchfire" --write-icons "$dir/icons" >/dev/null
      cp packaging/linux/install.sh packaging/linux/couchfire.desktop.in "$dir/"
      cp docs/couchfire-kiosk.service "$dir/"
      cp packaging/README-player.txt "$dir/README.txt"
      chmod +x "$dir/install.sh"
      tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"
      echo "publish.sh: $out/$name.tar.gz ($(du -k "$out/$name.tar.gz" | cut -f1) KiB)"
      ;;
    win-x64)
      cp packaging/README-player.txt "$dir/README.txt"
      rm -f "$out/$name.zip"
      (cd "$stage" && zip -q -r -X "$out/$name.zip" "$name")
      echo "publish.sh: $out/$name.zip ($(du -k "$out/$name.zip" | cut -f1) KiB)"
      ;;
  esac
done
echo "publish.sh: done in $((SECONDS - started)) s"
