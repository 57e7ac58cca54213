#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what the tests need when it is
# missing (the virtual screen and software OpenGL for the window tests), then builds and tests.
set -euo pipefail
cd "$(dirname "$0")/.."

need_apt=()
command -v xvfb-run >/dev/null 2>&1 || need_apt+=(xvfb xauth)
# Software OpenGL for the window host under the virtual screen.
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need_apt+=(libgl1-mesa-dri)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need_apt+=(libglx-mesa0)
dpkg -s libgl1 >/dev/null 2>&1 || need_apt+=(libgl1)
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
