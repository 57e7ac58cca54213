#!/usr/bin/env bash
# Kills the game with SIGKILL at random moments while its bot plays (--headless --autoplay 400
# --events) on one data folder, and after each kill compares the preference store on disk with
# what the run's events log reported: 0 torn stores, 0 lost purchases, 0 lost completed
# attempts. Takes about two seconds a kill. Usage: bash scripts/kill-campaign.sh [KILLS] [more
# options of boardburst-kill-campaign, see --help]; exits non-zero when anything was lost.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/packages.sh
ensure_dotnet

kills="${1:-1000}"
shift || true
quiet_build app/Boardburst.App.csproj
quiet_build tools/Boardburst.KillCampaign/Boardburst.KillCampaign.csproj
exec dotnet tools/Boardburst.KillCampaign/bin/Release/net10.0/boardburst-kill-campaign.dll \
    --app app/bin/Release/net10.0/boardburst.dll --kills "$kills" "$@"
