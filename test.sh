#!/usr/bin/env bash
# Builds and runs every test project. Window tests need a display: without one, run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
dotnet restore QEX.sln
dotnet build QEX.sln --no-restore -c Debug
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test QEX.sln --no-build -c Debug "$@"
fi
exec dotnet test QEX.sln --no-build -c Debug "$@"
