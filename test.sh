#!/usr/bin/env bash
# Builds and runs every test project. Window tests need a display: without one, run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
# LAN announcements of every test stay on this machine's loopback.
export QEX_LAN_BROADCAST="${QEX_LAN_BROADCAST:-127.255.255.255}"
dotnet restore QEX.sln
dotnet build QEX.sln --no-restore -c Debug
run=(dotnet test QEX.sln --no-build -c Debug "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
"${run[@]}" 2>&1 | tee "$log" || status=$?
# One closing line over every test assembly.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
