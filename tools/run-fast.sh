#!/usr/bin/env bash
# Builds the fast build of the desktop host into artifacts/fast/ and runs it with the given host
# options (the same options as `dotnet run --project src/Desktop -- ...`). The fast build is
# self-contained and precompiled as one composite image of the framework and the host, so a
# launch compiles almost nothing before its first scene; it starts faster than the plain build
# and takes longer to make (the first build compiles the whole framework, later ones only what
# changed). Relative paths in the options are taken from the folder this is run in, as for the
# host itself. The exit code is the host's own (2 for a bad option, say), or 1 when the build fails.
# Usage: bash tools/run-fast.sh [host options]
set -uo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/artifacts/fast"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
if [ ! -x "$out/Desktop" ]; then
  echo "Building the fast build into $out (the first build takes a minute or two)..." >&2
fi
if ! log="$(dotnet publish "$repo/src/Desktop" -c Release -p:FastStart=true -o "$out" -v quiet -nologo 2>&1)"; then
  printf '%s\n' "$log" | grep -E 'error|Error' >&2 || printf '%s\n' "$log" >&2
  echo "The fast build failed; nothing was run." >&2
  exit 1
fi
exec "$out/Desktop" "$@"
