#!/usr/bin/env bash
# Builds and plays the game in a window, installing the OpenGL and X libraries the window
# needs when they are missing. Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/packages.sh

ensure_packages "${WINDOW_PACKAGES[@]}"
ensure_dotnet
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "No display to open the window on; run under a desktop session, or try: xvfb-run -a bash scripts/play.sh --frames 300 --screenshot shot.png" >&2
  exit 1
fi
dotnet run --project app/Boardburst.App.csproj -c Release -- "$@"
