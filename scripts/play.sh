#!/usr/bin/env bash
# Builds and plays the game in a window. Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project app/Boardburst.App.csproj -c Release -- "$@"
