#!/usr/bin/env bash
# Launch to the first frame of "Home" with a warm content cache and a remembered TapTap account,
# headless, in three ways measured in interleaved rounds (one of each per round, so machine load
# hits all alike):
#   floor       an empty scene of the same host: process, runtime, window and first frame
#   running     online against local services that already run (the client's own cost, as on a
#               phone, where the servers are elsewhere)
#   in-process  online with the services started inside the client (the default desktop run)
# The online runs go through the whole start-up chain: consent (remembered), the hot update against
# the warm cache, TapTap login (the remembered account) and compliance, the session, the server
# list, where an input script clicks "Server_s001" as soon as its row can be clicked (the server is
# asked on every launch), cloud save, the player core, the store and "Home" (a save exists).
# Each online mode has its own data folder, set up once: a first run signs in as 星野, picks the
# server and goes through the chain to the first scene; the save the release's first scene would
# write is left where cloud save keeps it, when there is none yet.
# Each figure is the host's own launch-to-first-frame log line; ratios are medians of the
# per-round ratios to that round's floor. The click's own share (press to click, two frames at the
# 60 fps cap) is printed from the script's log line.
# Usage: bash bench/startup.sh [rounds]   (default 7 rounds, after one warm-up run of each)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-7}"
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dotnet build src/Services -c Release -v quiet -nologo >/dev/null
bin="src/Desktop/bin/Release/net10.0"
host="$bin/Desktop.dll"
work="$(mktemp -d)"
services_pid=""
cleanup() {
  if [ -n "$services_pid" ]; then kill "$services_pid" 2>/dev/null || true; wait "$services_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
export SDL_VIDEODRIVER=offscreen
floor_data="$work/floor"; running_data="$work/running"; inprocess_data="$work/in-process"
click_script="$work/click.txt"; setup_script="$work/setup.txt"; clicks="$work/clicks.txt"
printf 'click Server_s001\n' >"$click_script"
# The store is the chain's last step; the frames after it let the first scene come up (NewhandScene
# for a new account, or Home when the services already hold the account's cloud save).
printf 'click Server_s001\nscene NewhandScene\nclick NewhandConfirm\nscene Home\nquit\n' >"$setup_script"
: >"$clicks"

# Services that already run, on a free port (5443 may be taken), serving the release the host ships.
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
log="$work/services.log"
# They sign players in for the game the host's built-in TapTap record names (read, never printed).
read -r tap_id tap_token < <(python3 -c 'import json,sys; r=json.load(open(sys.argv[1])); print(r["_clientId"].strip(), r["_clientToken"].strip())' "$bin/Resources/VASK/TapSdkSettings.json")
# Their state (roles, cloud archives) is this measurement's own, so every measurement starts afresh.
dotnet src/Services/bin/Release/net10.0/Services.dll --port "$port" --content "$bin/Release/content" --releases "$bin/Release/releases" \
  --state "$work/services-state" --taptap-client-id "$tap_id" --taptap-client-token "$tap_token" >"$log" 2>&1 &
services_pid=$!
for _ in $(seq 300); do
  grep -q "Content root" "$log" && break
  kill -0 "$services_pid" 2>/dev/null || { cat "$log" >&2; exit 1; }
  sleep 0.1
done
grep -q "Content root" "$log" || { echo "the services did not start" >&2; cat "$log" >&2; exit 1; }

# A data folder's first run: consent, sign-in, the server, the first scene, whose confirm makes
# the first save and moves to Home.
set_up() { # data folder, then host options
  local data="$1"; shift
  local out
  if ! out="$(dotnet "$host" --data "$data" --accept-privacy --taptap-account 星野 --input-script "$setup_script" "$@" 2>&1)"; then
    printf '%s\n' "$out" | tail -20 >&2; echo "the set-up run of $data failed ($*)" >&2; exit 1
  fi
}

first_frame_ms() { # data folder, scene, then host options; prints the host's own launch-to-first-frame figure
  local data="$1" scene="$2"; shift 2
  local out
  out="$(dotnet "$host" --data "$data" --until-scene "$scene" --frames 1 "$@" 2>&1)" || true
  local ms
  ms="$(printf '%s\n' "$out" | sed -n "s/.*First frame of scene $scene after \([0-9]*\) ms\./\1/p")"
  if [ -z "$ms" ]; then printf '%s\n' "$out" | tail -20 >&2; echo "no first frame of $scene ($*)" >&2; exit 1; fi
  printf '%s\n' "$out" | sed -n 's/.*click Server_s001 (after [0-9]* ms, \([0-9]*\) ms from press to click).*/\1/p' >>"$clicks"
  echo "$ms"
}

floor_run()     { first_frame_ms "$floor_data" empty --accept-privacy --scene empty; }
running_run()   { first_frame_ms "$running_data" Home --input-script "$click_script" --no-services --port "$port"; }
inprocess_run() { first_frame_ms "$inprocess_data" Home --input-script "$click_script" --port 0; }

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a / b}'; }

set_up "$running_data" --no-services --port "$port"
set_up "$inprocess_data" --port 0
# Warm-up: one run of each warms the file cache (the set-up runs filled the content caches).
inprocess_run >/dev/null; running_run >/dev/null; floor_run >/dev/null
: >"$clicks"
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
echo "floor, empty scene (ms):                  ${floor[*]}  median $(m "${floor[@]}")"
echo "online to Home, services running (ms):    ${running[*]}  median $(m "${running[@]}")  ratio to floor: ${running_ratio[*]}  median $(m "${running_ratio[@]}")"
echo "online to Home, services in-process (ms): ${inprocess[*]}  median $(m "${inprocess[@]}")  ratio to floor: ${inprocess_ratio[*]}  median $(m "${inprocess_ratio[@]}")"
echo "of which the scripted server click, press to click (ms): $(tr '\n' ' ' <"$clicks") median $(median <"$clicks")"
