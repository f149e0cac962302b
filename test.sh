#!/usr/bin/env bash
# Runs every test. Installs the virtual display when missing (as root) and starts one if needed.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = 0 ]; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null
fi
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  Xvfb :97 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  XPID=$!
  trap 'kill $XPID 2>/dev/null || true' EXIT
  export DISPLAY=:97
fi
dotnet test Kolvane.sln
