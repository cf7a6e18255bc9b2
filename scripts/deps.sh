#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when they are missing.
# Usage: scripts/deps.sh run|test
set -euo pipefail
# libxi6: the window reads presses, releases and keys through the X input extension, so quick
# clicks and taps between two frames are not lost (without it they fall back to per-frame states).
want=(liblua5.1-0 fonts-noto-cjk libxi6)
# libxtst6: the desktop tests send real pointer and key events through the X test extension.
# PostgreSQL: the account server's tests and bench/accounts start a private server of their own.
if [ "${1:-run}" = "test" ]; then want+=(xvfb xauth libxtst6 postgresql); fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
  exit 1
fi
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" = "0" ]; then
  echo "Installing: ${missing[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null || true
  apt-get install -y -qq "${missing[@]}" >/dev/null
else
  echo "Missing Debian packages. Run:" >&2
  echo "  sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
