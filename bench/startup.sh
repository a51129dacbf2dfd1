#!/usr/bin/env bash
# Launch-to-first-frame of the release's first game scene with a warm content cache, beside
# launch-to-first-frame of an empty scene of the same host (the floor), headless.
# Usage: bash bench/startup.sh [runs]   (default 5 runs of each, after one warm-up run)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
host="src/Desktop/bin/Release/net10.0/Desktop.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
export SDL_VIDEODRIVER=offscreen

first_frame_ms() { # scene, then host options; prints the host's own launch-to-first-frame figure
  local scene="$1"; shift
  dotnet "$host" --data "$data" --accept-privacy --until-scene "$scene" --frames 1 "$@" 2>&1 \
    | sed -n "s/.*First frame of scene $scene after \([0-9]*\) ms\./\1/p"
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# Warm-up: downloads the release into the cache of this data folder.
first_frame_ms NewhandScene >/dev/null
game=(); floor=()
for _ in $(seq "$runs"); do
  game+=("$(first_frame_ms NewhandScene)")
  floor+=("$(first_frame_ms empty --scene empty)")
done
echo "first game scene, warm cache (ms): ${game[*]}  median $(printf '%s\n' "${game[@]}" | median)"
echo "empty scene, floor (ms):           ${floor[*]}  median $(printf '%s\n' "${floor[@]}" | median)"
