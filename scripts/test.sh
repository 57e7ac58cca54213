#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what the tests need when it is
# missing (the virtual screen and software OpenGL for the window tests), then builds and tests.
set -euo pipefail
cd "$(dirname "$0")/.."

need_apt=()
command -v xvfb-run >/dev/null 2>&1 || need_apt+=(xvfb xauth)
# Software OpenGL for the window host under the virtual screen, and the X libraries the
# window library loads at run time (the window tests start their own Xvfb).
for pkg in libgl1 libglx-mesa0 libgl1-mesa-dri \
           libx11-6 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need_apt+=("$pkg")
done
if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing: ${need_apt[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_apt[@]}" >/dev/null
  else
    echo "Missing packages (${need_apt[*]}); run as root once, or: sudo apt-get install ${need_apt[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET SDK (dotnet) is not on PATH." >&2
  exit 1
fi

dotnet build Boardburst.slnx -c Release -nologo -v quiet
dotnet test Boardburst.slnx -c Release --no-build -nologo "$@"
