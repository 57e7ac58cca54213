#!/usr/bin/env bash
# The career simulator's wall time: 100 careers of 100 attempts with 1, 4 and 8 careers at once,
# one after the other, with the machine's load before and after each run and the simulated
# frames per second of each career's process (bench/balance-results.md).
#   bash bench/balance.sh [CAREERS] [ATTEMPTS]
set -euo pipefail
cd "$(dirname "$0")/.."
careers=${1:-100}
attempts=${2:-100}
dotnet build tools/Boardburst.Balance -c Release -nologo -v quiet >/dev/null
tool=tools/Boardburst.Balance/bin/Release/net10.0/boardburst-balance.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
echo "commit $(git rev-parse --short HEAD), $(nproc) cores, $careers careers x $attempts attempts"
for jobs in 1 4 8; do
  echo "jobs $jobs: load before: $(cut -d' ' -f1-3 /proc/loadavg)"
  start=$(date +%s.%N)
  dotnet "$tool" --careers "$careers" --attempts "$attempts" --jobs "$jobs" --seed 1 --out "$out/$jobs" >"$out/$jobs.txt" 2>"$out/$jobs.err"
  end=$(date +%s.%N)
  fps=$(grep "simulated frames per second" "$out/$jobs.txt" | cut -d'|' -f3 | xargs)
  printf 'jobs %s: %.1f s wall; frames per second per process: %s; load after: %s\n' "$jobs" "$(awk "BEGIN { print $end - $start }")" "$fps" "$(cut -d' ' -f1-3 /proc/loadavg)"
done
