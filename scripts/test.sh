#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what the tests need when it is
# missing (the virtual screen and software OpenGL for the window tests, which start their own
# Xvfb), then builds and tests.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/packages.sh

# The window tests press keys and buttons through the display's test extension (libXtst); the
# career simulator's charts are drawn with the DejaVu fonts.
ensure_packages xvfb xauth libxtst6 fonts-dejavu-core "${WINDOW_PACKAGES[@]}"
ensure_dotnet

echo "Building everything (the first build takes a minute or so)..." >&2
quiet_build Boardburst.slnx
echo "Running the tests (a few minutes; each project reports when it is done)..." >&2
dotnet test Boardburst.slnx -c Release --no-build -nologo "$@"
