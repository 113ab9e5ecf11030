#!/usr/bin/env bash
# Installs what the client needs, builds it and its content, starts the development server (version, content and
# device services on loopback) and runs the client in a window against it; the server is stopped by its pid when
# the client ends. Extra arguments go to the client (for example: ./run.sh --headless --frames 300).
set -euo pipefail
cd "$(dirname "$0")"
source tools/deps.sh
install_missing_packages "${RUNTIME_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Desktop -c Release -nologo -v q -clp:ErrorsOnly
dotnet build tools/DevServer -c Release -nologo -v q -clp:ErrorsOnly

work=$(mktemp -d)
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll content "$work/content" >/dev/null
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --content "$work/content/server" --port 0 >"$work/devserver.log" 2>&1 &
server_pid=$!
server_url=""
for _ in $(seq 1 100); do
  server_url=$(sed -n 's/^DevServer listening on //p' "$work/devserver.log")
  [ -n "$server_url" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
if [ -z "$server_url" ]; then
  echo "the development server did not start:" >&2
  cat "$work/devserver.log" >&2
  exit 1
fi
echo "development server: $server_url (pid $server_pid)"

status=0
dotnet src/Desktop/bin/Release/net10.0/veltrane.dll --update-server "$server_url" "$@" || status=$?
exit "$status"
