#!/usr/bin/env bash
# Installs what the client needs, builds it and its content, starts the development server (version, content and
# device services on loopback) and the messaging server (QlxServer, with a demo room line every few seconds), and
# runs the client in a window against them; both servers are stopped by their pids when the client ends. Extra
# arguments go to the client (for example: ./run.sh --headless --frames 300).
set -euo pipefail
cd "$(dirname "$0")"
source tools/deps.sh
install_missing_packages "${RUNTIME_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Desktop -c Release -nologo -v q -clp:ErrorsOnly
dotnet build tools/DevServer -c Release -nologo -v q -clp:ErrorsOnly
dotnet build tools/QlxServer -c Release -nologo -v q -clp:ErrorsOnly

# The client's data folder (its --data, else the default), where the messaging server keeps its database.
data="${XDG_DATA_HOME:-$HOME/.local/share}/zib"
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  [ "${args[$i]}" = "--data" ] && [ $((i + 1)) -lt ${#args[@]} ] && data="${args[$((i + 1))]}"
done
mkdir -p "$data/qlx"

work=$(mktemp -d)
server_pid=""
qlx_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  [ -n "$qlx_pid" ] && kill "$qlx_pid" 2>/dev/null && wait "$qlx_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

# Runs the command every 0.1 s until it prints something (at most 10 s, and only while process $1 lives); prints that.
wait_for_output() {
  local pid=$1 value=""
  shift
  for _ in $(seq 1 100); do
    value=$("$@" 2>/dev/null) || value=""
    [ -n "$value" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  printf '%s' "$value"
}

# Ends the run when a server reported no address ($1 empty), showing its log ($3).
require_started() {
  [ -n "$1" ] && return 0
  echo "the $2 did not start:" >&2
  cat "$3" >&2
  exit 1
}

dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll content "$work/content" >/dev/null
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --content "$work/content/server" --port 0 >"$work/devserver.log" 2>&1 &
server_pid=$!
server_url=$(wait_for_output "$server_pid" sed -n 's/^DevServer listening on //p' "$work/devserver.log")
require_started "$server_url" "development server" "$work/devserver.log"
echo "development server: $server_url (pid $server_pid)"

# The development user (pid 1, uid 1001) gets a fresh token each run; it reaches the client through the environment.
chat_token=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
demo_token=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
(umask 077 && printf '{"users": [{"pid": 1, "uid": 1001, "token": "%s"}, {"pid": 1, "uid": 2002, "token": "%s"}]}\n' \
  "$chat_token" "$demo_token" >"$work/qlx-users.json")
dotnet tools/QlxServer/bin/Release/net10.0/qlx-server.dll --settings "$work/qlx-users.json" --db "$data/qlx/state.db" \
  --upload-folder "$data/qlx/uploads" --ports-file "$work/qlx-ports.json" --demo 1:2002:3 >"$work/qlx.log" 2>&1 &
qlx_pid=$!
qlx_port=$(wait_for_output "$qlx_pid" sed -n 's/.*"dispatcher":\([0-9]*\).*/\1/p' "$work/qlx-ports.json")
require_started "$qlx_port" "messaging server" "$work/qlx.log"
echo "messaging server: 127.0.0.1:$qlx_port (pid $qlx_pid)"

status=0
VELTRANE_CHAT_TOKEN="$chat_token" dotnet src/Desktop/bin/Release/net10.0/veltrane.dll --update-server "$server_url" \
  --chat "127.0.0.1:$qlx_port" "$@" || status=$?
exit "$status"
