#!/usr/bin/env bash
# Shows that the fast build (tools/run-fast.sh) works from its own folder, as a user runs it: built
# the way that script builds it, it refuses a bad option with exit 2 and no stack trace, plays the
# release built into it offline (its in-process services sign the player in) up to a screenshot,
# and online downloads the release its in-process services serve from beside it and reaches the
# first scene. Each run has a fresh data folder of its own.
# Usage: bash tools/check-fast-build.sh   (exit 0 when the fast build behaves)
set -uo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export SDL_VIDEODRIVER=offscreen

fail() { echo "FAIL: $1"; [ -n "${2:-}" ] && printf '%s\n' "$2" | tail -20; exit 1; }

# The first run builds it.
out="$(bash "$repo/tools/run-fast.sh" --no-such-option 2>&1)"
rc=$?
[ $rc -eq 2 ] || fail "a bad option ended with exit $rc, not 2" "$out"
grep -q "Unknown option '--no-such-option'" <<<"$out" || fail "a bad option was not named" "$out"
if grep -q -E 'Unhandled exception|   at ' <<<"$out"; then fail "a bad option printed a stack trace" "$out"; fi
echo "bad option refused: $(grep "Unknown option" <<<"$out")"

host="$repo/artifacts/fast/Desktop"
out="$("$host" --data "$work/offline" --offline --accept-privacy --taptap-account 星野 --screenshot "$work/offline.png" --frames 30 2>&1)"
rc=$?
[ $rc -eq 0 ] || fail "the offline run ended with exit $rc" "$out"
grep -q "Embedded release .* initialized" <<<"$out" || fail "the offline run did not start the built-in release" "$out"
[ -s "$work/offline.png" ] || fail "the offline run wrote no screenshot" "$out"
echo "offline: built-in release started, screenshot written"

printf 'click Server_s001\nscene NewhandScene\nscreenshot %s\nquit\n' "$work/online.png" >"$work/online.txt"
out="$("$host" --data "$work/online" --port 0 --accept-privacy --taptap-account 星野 --input-script "$work/online.txt" 2>&1)"
rc=$?
[ $rc -eq 0 ] || fail "the online run ended with exit $rc" "$out"
grep -q "Input script line 2: scene NewhandScene" <<<"$out" || fail "the online run did not reach NewhandScene" "$out"
[ -s "$work/online.png" ] || fail "the online run wrote no screenshot" "$out"
[ -d "$work/online/ContentCache" ] || fail "the online run downloaded nothing into its content cache" "$out"
echo "online: the served release downloaded from the in-process services, NewhandScene reached"
