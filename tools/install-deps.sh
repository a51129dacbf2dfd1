#!/usr/bin/env bash
# Installs what the build and the tests need beyond the .NET SDK: the native libraries that the
# window backend draws offscreen with. Safe to run again; does nothing when all is present.
set -euo pipefail
need=()
for lib in libEGL.so.1 libGL.so.1 libgbm.so.1; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || need+=("$lib")
done
if [ ${#need[@]} -eq 0 ]; then exit 0; fi
if ! command -v apt-get >/dev/null; then
  echo "Missing native libraries (${need[*]}); this script installs them with apt-get, which this system lacks: install Mesa's EGL, GL and GBM packages with its own package manager." >&2
  exit 1
fi
if [ "$(id -u)" -ne 0 ]; then
  echo "Missing native libraries (${need[*]}); run this script as root (sudo bash tools/install-deps.sh) to install Mesa's EGL, GL and GBM packages." >&2
  exit 1
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq libegl1 libgl1 libgbm1 libgles2 libegl-mesa0 libgl1-mesa-dri >/dev/null
