#!/usr/bin/env bash
# Runs every test: installs what is missing, starts a virtual display when there is none, runs the
# solution's tests and ends with the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh || exit 1
# shellcheck source=scripts/xvfb.sh
source scripts/xvfb.sh

log=$(mktemp)
dotnet test Bookglass.slnx --nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# each test assembly ends with "Passed!  - Failed: F, Passed: P, Skipped: S, Total: T, ..."
read -r passed failed < <(grep -E '(Passed|Failed)! +- Failed: ' "$log" \
  | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+).*/\2 \1/' \
  | awk '{p += $1; f += $2} END {print p + 0, f + 0}')
rm -f "$log"

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # a build error or a crashed test host: no test failed, but the run did
  failed=1
fi
echo "$passed passed, $failed failed"
exit "$status"
