#!/usr/bin/env bash
# Launch to the first frame of the release's first game scene with a warm content cache, headless,
# in three ways measured in interleaved rounds (one of each per round, so machine load hits all
# alike):
#   floor       an empty scene of the same host: process, runtime, window and first frame
#   running     online against local services that already run (the client's own cost, as on a
#               phone, where the servers are elsewhere)
#   in-process  online with the services started inside the client (the default desktop run)
# Each figure is the host's own launch-to-first-frame log line; ratios are medians of the
# per-round ratios to that round's floor.
# Usage: bash bench/startup.sh [rounds]   (default 7 rounds, after one warm-up run of each)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-7}"
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dotnet build src/Services -c Release -v quiet -nologo >/dev/null
bin="src/Desktop/bin/Release/net10.0"
host="$bin/Desktop.dll"
data="$(mktemp -d)"
services_pid=""
cleanup() {
  if [ -n "$services_pid" ]; then kill "$services_pid" 2>/dev/null || true; wait "$services_pid" 2>/dev/null || true; fi
  rm -rf "$data"
}
trap cleanup EXIT
export SDL_VIDEODRIVER=offscreen

# Services that already run, on a free port (5443 may be taken), serving the release the host ships.
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
log="$data/services.log"
dotnet src/Services/bin/Release/net10.0/Services.dll --port "$port" --content "$bin/Release/content" --releases "$bin/Release/releases" >"$log" 2>&1 &
services_pid=$!
for _ in $(seq 300); do
  grep -q "Content root" "$log" && break
  kill -0 "$services_pid" 2>/dev/null || { cat "$log" >&2; exit 1; }
  sleep 0.1
done
grep -q "Content root" "$log" || { echo "the services did not start" >&2; cat "$log" >&2; exit 1; }

first_frame_ms() { # scene, then host options; prints the host's own launch-to-first-frame figure
  local scene="$1"; shift
  local out
  out="$(dotnet "$host" --data "$data" --accept-privacy --until-scene "$scene" --frames 1 "$@" 2>&1)"
  local ms
  ms="$(printf '%s\n' "$out" | sed -n "s/.*First frame of scene $scene after \([0-9]*\) ms\./\1/p")"
  if [ -z "$ms" ]; then printf '%s\n' "$out" | tail -20 >&2; echo "no first frame of $scene ($*)" >&2; exit 1; fi
  echo "$ms"
}

floor_run()     { first_frame_ms empty --scene empty; }
running_run()   { first_frame_ms NewhandScene --no-services --port "$port"; }
inprocess_run() { first_frame_ms NewhandScene --port 0; }

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a / b}'; }

# Warm-up: downloads the release into the cache of this data folder and warms the file cache.
inprocess_run >/dev/null; running_run >/dev/null; floor_run >/dev/null
floor=(); running=(); inprocess=(); running_ratio=(); inprocess_ratio=()
for round in $(seq "$rounds"); do
  # The order within a round turns, so no mode always runs right after the same other one.
  case $((round % 3)) in
    0) f="$(floor_run)"; r="$(running_run)"; i="$(inprocess_run)" ;;
    1) r="$(running_run)"; i="$(inprocess_run)"; f="$(floor_run)" ;;
    2) i="$(inprocess_run)"; f="$(floor_run)"; r="$(running_run)" ;;
  esac
  floor+=("$f"); running+=("$r"); inprocess+=("$i")
  running_ratio+=("$(ratio "$r" "$f")"); inprocess_ratio+=("$(ratio "$i" "$f")")
done
load="$(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo unknown)"
m() { printf '%s\n' "$@" | median; }
echo "load average after the runs: $load"
echo "floor, empty scene (ms):             ${floor[*]}  median $(m "${floor[@]}")"
echo "online, services running (ms):       ${running[*]}  median $(m "${running[@]}")  ratio to floor: ${running_ratio[*]}  median $(m "${running_ratio[@]}")"
echo "online, services in-process (ms):    ${inprocess[*]}  median $(m "${inprocess[@]}")  ratio to floor: ${inprocess_ratio[*]}  median $(m "${inprocess_ratio[@]}")"
