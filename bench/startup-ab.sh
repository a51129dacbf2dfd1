#!/usr/bin/env bash
# Two builds of the host side by side: launch to the first frame of "Home" against services that
# already run (warm cache, remembered account 星野, a scripted click on server s001), in
# interleaved rounds (floor, A, B; then B, A, floor; ...) so machine load hits both alike.
# Per round and build it prints the time added over the floor less the click (the host's own
# launch-to-first-frame figure, minus that round's empty-scene floor, minus the click's press to
# click), then the medians, the ranges, the per-round differences B - A and the load average.
# Usage: bash bench/startup-ab.sh BIN_A BIN_B [rounds]
#   BIN_A, BIN_B: Release output folders of the host (src/Desktop/bin/Release/net10.0 of two
#   trees, e.g. one unpacked with `git archive REV | tar -x -C DIR` and built with
#   `dotnet build DIR/src/Desktop -c Release`). The services come from this tree; the floor and
#   the services' release content from BIN_A.
set -euo pipefail
cd "$(dirname "$0")/.."
a="$(cd "$1" && pwd)"; b="$(cd "$2" && pwd)"; rounds="${3:-15}"
dotnet build src/Services -c Release -v quiet -nologo >/dev/null
work="$(mktemp -d)"; services_pid=""
cleanup() {
  if [ -n "$services_pid" ]; then kill "$services_pid" 2>/dev/null || true; wait "$services_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
export SDL_VIDEODRIVER=offscreen
printf 'click Server_s001\n' >"$work/click.txt"
# A's set-up makes the account's first save; B's then finds it and goes to Home.
printf 'click Server_s001\nscene NewhandScene\nclick NewhandConfirm\nscene Home\nquit\n' >"$work/setup-A.txt"
printf 'click Server_s001\nscene Home\nquit\n' >"$work/setup-B.txt"
source bench/running-services.sh
start_services "$a" "$work"

bin_of() { if [ "$1" = A ]; then echo "$a"; else echo "$b"; fi; }
for v in A B; do
  if ! dotnet "$(bin_of $v)/Desktop.dll" --data "$work/$v" --accept-privacy --taptap-account 星野 --input-script "$work/setup-$v.txt" \
    --no-services --port "$port" >"$work/setup-$v.log" 2>&1; then
    tail -20 "$work/setup-$v.log" >&2; echo "the set-up run of $v failed" >&2; exit 1
  fi
done

home() { # build; prints "first-frame-ms click-ms"
  local out ms click
  out="$(dotnet "$(bin_of "$1")/Desktop.dll" --data "$work/$1" --until-scene Home --frames 1 --input-script "$work/click.txt" --no-services --port "$port" 2>&1)" || true
  ms="$(printf '%s\n' "$out" | sed -n 's/.*First frame of scene Home after \([0-9]*\) ms\./\1/p')"
  click="$(printf '%s\n' "$out" | sed -n 's/.*click Server_s001 (after [0-9]* ms, \([0-9]*\) ms from press to click).*/\1/p')"
  if [ -z "$ms" ] || [ -z "$click" ]; then printf '%s\n' "$out" | tail -20 >&2; echo "no first frame of Home ($1)" >&2; exit 1; fi
  echo "$ms $click"
}
floor() {
  local out ms
  out="$(dotnet "$a/Desktop.dll" --data "$work/floor" --until-scene empty --scene empty --frames 1 --accept-privacy 2>&1)" || true
  ms="$(printf '%s\n' "$out" | sed -n 's/.*First frame of scene empty after \([0-9]*\) ms\./\1/p')"
  [ -n "$ms" ] || { printf '%s\n' "$out" | tail -20 >&2; echo "no first frame of the empty scene" >&2; exit 1; }
  echo "$ms"
}
# Warm-up: the file cache and each data folder's start-up profile.
for _ in 1 2; do home A >/dev/null; home B >/dev/null; floor >/dev/null; done
added_a=(); added_b=(); diffs=()
for round in $(seq "$rounds"); do
  if (( round % 2 )); then f="$(floor)"; read -r ra ca < <(home A); read -r rb cb < <(home B)
  else read -r rb cb < <(home B); read -r ra ca < <(home A); f="$(floor)"; fi
  xa=$((ra - f - ca)); xb=$((rb - f - cb))
  added_a+=("$xa"); added_b+=("$xb"); diffs+=($((xb - xa)))
  echo "round $round: floor $f  A $ra (click $ca) added $xa  B $rb (click $cb) added $xb  B-A $((xb - xa))  load $(cut -d' ' -f1 /proc/loadavg)"
done
summary() { printf '%s\n' "$@" | sort -g | awk '{v[NR]=$1} END {m = NR%2 ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2; printf "median %s, range %s to %s", m, v[1], v[NR]}'; }
echo "A added over the floor less the click (ms): $(summary "${added_a[@]}")"
echo "B added over the floor less the click (ms): $(summary "${added_b[@]}")"
echo "B - A per round (ms): ${diffs[*]}; $(summary "${diffs[@]}")"
echo "load average after the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
