#!/usr/bin/env bash
# Screenshots of every scene at 1280x720 and 1920x1080 into DIR, from the game built at ROOT
# (default: this checkout). Compare two folders with: TvBench compare DIR_A DIR_B
set -euo pipefail
dir="${1:?usage: shots.sh DIR [ROOT]}"
root="${2:-$(cd "$(dirname "$0")/../.." && pwd)}"
dll="$root/src/Couchfire/bin/Release/net10.0/Couchfire.dll"
mkdir -p "$dir"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
scenes=(landing:: landing-pairing::--open-pairing)
for s in MenuScene TutorialScene ShopScene SettingsScene GameScene EndScene MapSelection; do scenes+=("$s::--scene $s"); done
for size in 1280x720 1920x1080; do
  for entry in "${scenes[@]}"; do
    name="${entry%%::*}"; extra="${entry#*::}"
    # shellcheck disable=SC2086
    dotnet "$dll" --data-dir "$data" --backend off --seed 7 --window "$size" --screenshot "$dir/$name-$size.png" --exit-after 3 $extra >/dev/null 2>&1 || echo "shots.sh: $name $size failed" >&2
  done
done
