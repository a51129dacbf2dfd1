#!/usr/bin/env bash
# CPU of an idle screen: the client is started headless to "Home" (warm cache, remembered account
# 星野, a scripted click on server s001), left to settle, and its process CPU time (utime + stime of
# every thread, /proc/PID/stat) is sampled over a window of a static screen, as a share of one core.
# Two builds of the client can be compared: their rounds alternate (A, B, A, B ...), so machine load
# falls on both alike; each build has its own data folders and account. Each build is measured both
# ways the client reaches the services:
#   running     --no-services against services that already run beside it (the client's own cost)
#   in-process  the default run, with the services inside the client (their timers count too)
# Usage: bash bench/idle.sh [rounds] [window seconds] [other build's Desktop.dll]
#   (defaults: 3 rounds, 60 s; without another build only this tree's Release build is measured)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
window="${2:-60}"
other="${3:-}"
settle=15
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dotnet build src/Services -c Release -v quiet -nologo >/dev/null
bin="src/Desktop/bin/Release/net10.0"
this_host="$bin/Desktop.dll"
work="$(mktemp -d)"
services_pid=""
client_pid=""
cleanup() {
  for pid in "$client_pid" "$services_pid"; do
    if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  done
  rm -rf "$work"
}
trap cleanup EXIT
export SDL_VIDEODRIVER=offscreen
hz="$(getconf CLK_TCK)"

source bench/running-services.sh
start_services "$bin" "$work"

setup_script="$work/setup.txt"; home_script="$work/home.txt"
printf 'click Server_s001\nscene NewhandScene\nclick NewhandConfirm\nscene Home\nquit\n' >"$setup_script"
# No quit: the client stays on Home once the script has run.
printf 'click Server_s001\nscene Home\n' >"$home_script"

set_up() { # host, data folder, account, then host options: consent, sign-in, the server, the first save, Home
  local host="$1" data="$2" account="$3"; shift 3
  local out
  if ! out="$(dotnet "$host" --data "$data" --accept-privacy --taptap-account "$account" --input-script "$setup_script" "$@" 2>&1)"; then
    printf '%s\n' "$out" | tail -20 >&2; echo "the set-up run of $data failed ($*)" >&2; exit 1
  fi
}

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

idle_percent() { # host, data folder, then host options; prints the share of a core over the window
  local host="$1" data="$2"; shift 2
  local out="$work/client.log"
  dotnet "$host" --data "$data" --input-script "$home_script" "$@" >"$out" 2>&1 &
  client_pid=$!
  for _ in $(seq 600); do
    grep -q "Input script line 2: scene Home" "$out" && break
    kill -0 "$client_pid" 2>/dev/null || { tail -20 "$out" >&2; echo "the client ended before Home ($*)" >&2; exit 1; }
    sleep 0.1
  done
  grep -q "Input script line 2: scene Home" "$out" || { tail -20 "$out" >&2; echo "no Home ($*)" >&2; exit 1; }
  sleep "$settle"
  local before after start end
  before="$(cpu_ticks "$client_pid")"; start="$(date +%s.%N)"
  sleep "$window"
  after="$(cpu_ticks "$client_pid")"; end="$(date +%s.%N)"
  kill "$client_pid"; wait "$client_pid" 2>/dev/null || true; client_pid=""
  awk -v a="$before" -v b="$after" -v s="$start" -v e="$end" -v hz="$hz" 'BEGIN {printf "%.3f", (b - a) / hz / (e - s) * 100}'
}

builds=("$this_host"); names=("this tree")
if [ -n "$other" ]; then builds=("$other" "$this_host"); names=("other ($other)" "this tree"); fi
# Each build signs in with an account of its own: the running services keep the first one's save,
# which would take the other's set-up past the first scene.
accounts=(星野 青禾)
for i in "${!builds[@]}"; do
  set_up "${builds[$i]}" "$work/running-$i" "${accounts[$i]}" --no-services --port "$port"
  set_up "${builds[$i]}" "$work/in-process-$i" "${accounts[$i]}" --port 0
done

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
declare -A results
loads=()
for round in $(seq "$rounds"); do
  # The build measured first turns from round to round.
  order=("${!builds[@]}")
  if [ $((round % 2)) -eq 0 ] && [ "${#builds[@]}" -eq 2 ]; then order=(1 0); fi
  for i in "${order[@]}"; do
    results["running-$i"]+="$(idle_percent "${builds[$i]}" "$work/running-$i" --no-services --port "$port") "
    results["in-process-$i"]+="$(idle_percent "${builds[$i]}" "$work/in-process-$i" --port 0) "
  done
  loads+=("$(cut -d' ' -f1 /proc/loadavg)")
done
echo "Idle Home, offscreen, ${rounds} rounds of ${window} s after ${settle} s to settle; % of one core (utime + stime)"
echo "load average (1 min) after each round: ${loads[*]}"
for i in "${!builds[@]}"; do
  for mode in running in-process; do
    values="${results[$mode-$i]}"
    # shellcheck disable=SC2086
    printf '  %-40s %-11s %s  median %s\n' "${names[$i]}" "$mode" "$values" "$(printf '%s\n' $values | median)"
  done
done
