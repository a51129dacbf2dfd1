#!/usr/bin/env bash
# Launch to the first frame of "Home" with a warm content cache and a remembered TapTap account,
# headless, for two builds of the host side by side: the fast build (self-contained, framework and
# host in one composite precompiled image: what tools/run-fast.sh runs) and the framework-dependent
# Release build (`dotnet build -c Release`, the host's own assemblies precompiled). Each build is
# launched in three ways, and every round runs all six launches once, in an order that turns from
# round to round, so machine load hits all alike and each fast launch has its Release twin beside it:
#   floor       an empty scene of the same host: process, runtime, window and first frame
#   running     online against local services that already run (the client's own cost, as on a
#               phone, where the servers are elsewhere)
#   in-process  online with the services started inside the client (the default desktop run)
# The online runs go through the whole start-up chain: consent (remembered), the hot update against
# the warm cache, TapTap login (the remembered account) and compliance, the session, the server
# list, where an input script clicks "Server_s001" as soon as its row can be clicked (the server is
# asked on every launch), cloud save, the player core, the store and "Home" (a save exists).
# Each build and online mode has its own data folder (the runtime's start-up profile in it is the
# build's own), set up once: a first run signs in, picks the server and goes through the chain to
# the first scene, whose confirm makes the first save. The two builds sign in as different
# demonstration accounts (星野 and 青禾), so neither ever finds the other's cloud save changed.
# Each figure is the host's own launch-to-first-frame log line. The click's own share (press to
# click, two frames at the 60 fps cap) is read from the script's log line of the same launch. The
# added time is what the start-up chain adds over the floor, the player's click left out: per
# round, running − floor − click of that round's launches of one build; the fast build's gain is
# the per-round difference of the two builds' added times. Ratios are medians of the per-round
# ratios to that round's floor. Medians are printed with the range of the rounds.
# Usage: bash bench/startup.sh [rounds]   (default 7 rounds, after one warm-up run of each launch)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-7}"
if [ $# -gt 1 ] || ! [[ "$rounds" =~ ^[1-9][0-9]*$ ]]; then
  echo "usage: bash bench/startup.sh [rounds]   (rounds: a positive whole number, default 7)" >&2
  exit 2
fi
echo "load average before the build: $(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo unknown)"
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dotnet build src/Services -c Release -v quiet -nologo >/dev/null
# The same build as tools/run-fast.sh makes.
dotnet publish src/Desktop -c Release -p:FastStart=true -o artifacts/fast -v quiet -nologo >/dev/null
bin="src/Desktop/bin/Release/net10.0"
release_host=(dotnet "$bin/Desktop.dll")
fast_host=(artifacts/fast/Desktop)
work="$(mktemp -d)"
services_pid=""
cleanup() {
  if [ -n "$services_pid" ]; then kill "$services_pid" 2>/dev/null || true; wait "$services_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
export SDL_VIDEODRIVER=offscreen
click_script="$work/click.txt"; setup_script="$work/setup.txt"
printf 'click Server_s001\n' >"$click_script"
# The store is the chain's last step; the frames after it let the first scene come up (NewhandScene
# for a new account, or Home when the services already hold the account's cloud save).
printf 'click Server_s001\nscene NewhandScene\nclick NewhandConfirm\nscene Home\nquit\n' >"$setup_script"

# Services that already run, serving the release the host ships.
source bench/running-services.sh
start_services "$bin" "$work"

host_of() { # build: fast or release
  if [ "$1" = fast ]; then host=("${fast_host[@]}"); account=青禾; else host=("${release_host[@]}"); account=星野; fi
}

# A data folder's first run: consent, sign-in, the server, the first scene, whose confirm makes
# the first save and moves to Home.
set_up() { # build, data folder, then host options
  host_of "$1"
  local data="$2"; shift 2
  local out
  if ! out="$("${host[@]}" --data "$data" --accept-privacy --taptap-account "$account" --input-script "$setup_script" "$@" 2>&1)"; then
    printf '%s\n' "$out" | tail -20 >&2; echo "the set-up run of $data failed ($*)" >&2; exit 1
  fi
}

first_frame() { # build, data folder, scene, then host options; prints the host's own launch-to-first-frame figure and the click's press to click (0 without one)
  host_of "$1"
  local build="$1" data="$2" scene="$3"; shift 3
  local out
  out="$("${host[@]}" --data "$data" --until-scene "$scene" --frames 1 "$@" 2>&1)" || true
  local frame press
  frame="$(printf '%s\n' "$out" | sed -n "s/.*First frame of scene $scene after \([0-9]*\) ms\./\1/p")"
  if [ -z "$frame" ]; then printf '%s\n' "$out" | tail -20 >&2; echo "no first frame of $scene ($build build, $*)" >&2; exit 1; fi
  press="$(printf '%s\n' "$out" | sed -n 's/.*click Server_s001 (after [0-9]* ms, \([0-9]*\) ms from press to click).*/\1/p')"
  echo "$frame ${press:-0}"
}

launch() { # build, mode
  case "$2" in
    floor) first_frame "$1" "$work/$1-floor" empty --accept-privacy --scene empty ;;
    running) first_frame "$1" "$work/$1-running" Home --input-script "$click_script" --no-services --port "$port" ;;
    in-process) first_frame "$1" "$work/$1-in-process" Home --input-script "$click_script" --port 0 ;;
  esac
}

median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a / b}'; }
# Median and range of the rounds' figures.
stats() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {printf "median %s (rounds %s to %s)", (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2), a[1], a[NR]}'; }

for build in fast release; do
  set_up "$build" "$work/$build-running" --no-services --port "$port"
  set_up "$build" "$work/$build-in-process" --port 0
done
# Warm-up: one run of each launch warms the file cache (the set-up runs filled the content caches).
launches=("release floor" "fast floor" "release running" "fast running" "release in-process" "fast in-process")
for each in "${launches[@]}"; do
  # shellcheck disable=SC2086 # build and mode, split on purpose
  launch $each >/dev/null
done
declare -A ms click
for round in $(seq "$rounds"); do
  # The order within a round turns, so no launch always runs right after the same other one and
  # the two builds of one mode take turns at running first.
  n=${#launches[@]}
  for k in $(seq 0 $((n - 1))); do
    each="${launches[$(((k + round) % n))]}"
    # shellcheck disable=SC2086
    figures="$(launch $each)"
    read -r ms["$each $round"] click["$each $round"] <<<"$figures"
  done
done
load="$(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo unknown)"

series() { # build, mode, figure (ms or click): the rounds' figures
  local r
  for r in $(seq "$rounds"); do
    if [ "$3" = click ]; then printf '%s ' "${click["$1 $2 $r"]}"; else printf '%s ' "${ms["$1 $2 $r"]}"; fi
  done
}
added() { # build, mode: per round, online − floor − click of that round's launches
  local r
  for r in $(seq "$rounds"); do
    printf '%s ' $((ms["$1 $2 $r"] - ms["$1 floor $r"] - click["$1 $2 $r"]))
  done
}
ratios() { # build, mode
  local r
  for r in $(seq "$rounds"); do
    printf '%s ' "$(ratio "${ms["$1 $2 $r"]}" "${ms["$1 floor $r"]}")"
  done
}
line() { # label, then the rounds' figures
  local label="$1"; shift
  printf '%-58s %s  %s\n' "$label" "$*" "$(stats "$@")"
}

echo "load average after the runs: $load ($(nproc) cores)"
for build in fast release; do
  if [ "$build" = fast ]; then echo "fast build (artifacts/fast/Desktop, self-contained, composite image):"; else echo "Release build (dotnet $bin/Desktop.dll):"; fi
  # shellcheck disable=SC2046 # the rounds' figures, one word each
  {
    line "  floor, empty scene (ms):" $(series $build floor ms)
    line "  online to Home, services running (ms):" $(series $build running ms)
    line "    ratio to floor:" $(ratios $build running)
    line "    of which the scripted server click, press to click (ms):" $(series $build running click)
    line "    added over the floor, less the click (ms):" $(added $build running)
    line "  online to Home, services in-process (ms):" $(series $build in-process ms)
    line "    ratio to floor:" $(ratios $build in-process)
    line "    of which the scripted server click, press to click (ms):" $(series $build in-process click)
    line "    added over the floor, less the click (ms):" $(added $build in-process)
  }
done
difference() { # mode, figure (added or floor): per round, fast − Release
  local r
  for r in $(seq "$rounds"); do
    if [ "$2" = floor ]; then
      printf '%s ' $((ms["fast floor $r"] - ms["release floor $r"]))
    else
      printf '%s ' $(((ms["fast $1 $r"] - ms["fast floor $r"] - click["fast $1 $r"]) - (ms["release $1 $r"] - ms["release floor $r"] - click["release $1 $r"])))
    fi
  done
}
echo "fast build − Release build, per round:"
# shellcheck disable=SC2046
{
  line "  floor (ms):" $(difference floor floor)
  line "  added time, services running (ms):" $(difference running added)
  line "  added time, services in-process (ms):" $(difference in-process added)
}
