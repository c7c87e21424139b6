#!/usr/bin/env bash
# Runs the game against a backend of its own on this machine: builds, starts tools/DevBackend on 127.0.0.1
# (store, development accounts, lobby, the content server and dedicated match servers it launches), then
# the client pointed at it. Arguments go to the client. Everything started here stops when the client closes.
set -euo pipefail
cd "$(dirname "$0")"
root=$PWD

dotnet build src/App -nologo -v q
dotnet build tools/DevBackend -nologo -v q
app="$root/src/App/bin/Debug/net10.0/QEX.dll"
backend_dll="$root/tools/DevBackend/bin/Debug/net10.0/QEX.DevBackend.dll"
cdn="$root/src/App/obj/Debug/net10.0/content-build/cdn"
[ -f "$cdn/release.json" ] || { echo "run.sh: the App build left no content at $cdn" >&2; exit 1; }

run=$(mktemp -d "${TMPDIR:-/tmp}/qex-run.XXXXXX")
secret() { od -An -N16 -tx1 /dev/urandom | tr -d ' \n'; }
# Keys of this run only; the development password is the setting's, else a fresh one shown below.
export QEX_BACKEND_KEY=$(secret)
export QEX_STORE_CLIENT_ID=qex
export QEX_STORE_CLIENT_TOKEN=$(secret)
export QEX_DEV_PASSWORD=${QEX_DEV_PASSWORD:-$(secret | cut -c1-12)}
export QEX_LAN_BROADCAST=${QEX_LAN_BROADCAST:-127.255.255.255}

backend_pid=
cleanup() {
  # The backend stops the match servers it launched when it is told to stop.
  if [ -n "$backend_pid" ] && kill -0 "$backend_pid" 2>/dev/null; then
    kill -TERM "$backend_pid" 2>/dev/null || true
    for _ in $(seq 50); do kill -0 "$backend_pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$backend_pid" 2>/dev/null || true
  fi
  rm -rf "$run"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

dotnet "$backend_dll" --port 0 --content "$cdn" --config-out "$run/remote" --launch-servers "$app" --shutdown-after-upload true \
  --state "$run/lobby.json" > "$run/backend.log" 2>&1 &
backend_pid=$!
for _ in $(seq 300); do
  grep -q '^Match servers:' "$run/backend.log" 2>/dev/null && break
  kill -0 "$backend_pid" 2>/dev/null || { cat "$run/backend.log" >&2; exit 1; }
  sleep 0.1
done
socket=$(sed -n 's/^Backend WebSocket: //p' "$run/backend.log" | head -1)
http=$(sed -n 's/^Backend HTTP: //p' "$run/backend.log" | head -1)
[ -n "$socket" ] && [ -n "$http" ] || { cat "$run/backend.log" >&2; exit 1; }
echo "Backend $socket (log $run/backend.log); log in as dev1 to dev5, password $QEX_DEV_PASSWORD"

# A data folder of this run's own: the store login it caches belongs to this backend. "-url" points the
# announcements at it.
QEX_BACKEND_URI=$socket QEX_STORE_URI=${http%/} QEX_DATA_DIR=${QEX_DATA_DIR:-$run/data} dotnet "$app" -url "${http%/}" "$@"
