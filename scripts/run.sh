#!/usr/bin/env bash
# Runs the viewer: installs what is missing, then starts it with any options given
# (with no camera named, the built-in demo book on the virtual desk).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run -c Release --project src/Bookglass -- "$@"
