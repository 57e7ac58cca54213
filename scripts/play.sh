#!/usr/bin/env bash
# Builds and plays the game in a window, installing the OpenGL and X libraries the window
# needs when they are missing. Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/packages.sh

# Without a display there is nothing to build for: say so at once (the game itself also checks
# that the display answers, before it opens the window).
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]] && [[ " $* " != *" --help "* ]] && [[ " $* " != *" --version "* ]]; then
  if [ -n "${WAYLAND_DISPLAY:-}" ]; then
    echo "No X display to open the window on (DISPLAY is not set, and the window needs X; WAYLAND_DISPLAY=${WAYLAND_DISPLAY} is not enough); run the game in a desktop session, or under a virtual screen with xvfb-run -a (for example: xvfb-run -a bash scripts/play.sh --frames 300 --screenshot shot.png)." >&2
  else
    echo "No display to open the window on (DISPLAY is not set); run the game in a desktop session, or under a virtual screen with xvfb-run -a (for example: xvfb-run -a bash scripts/play.sh --frames 300 --screenshot shot.png)." >&2
  fi
  exit 2
fi

ensure_packages "${WINDOW_PACKAGES[@]}"
ensure_dotnet
echo "Building the game (the first build takes a minute or so; later ones a few seconds)..." >&2
quiet_build app/Boardburst.App.csproj
exec dotnet run --project app/Boardburst.App.csproj -c Release --no-build -- "$@"
