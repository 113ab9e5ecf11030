#!/usr/bin/env bash
# Installs what the client needs, builds it and its content (skipped when nothing changed since the last build),
# starts the development server (version, content and device services on loopback) and the messaging server
# (QlxServer, with a demo room line every few seconds), and runs the client in a window against them. Extra arguments
# go to the client (for example: ./run.sh --headless --frames 300); the --show and --show-scene samples and --help
# start no server. TERM and INT are passed on to the client, which is waited for; the script exits with the client's
# status, and stops the servers by their pids and removes its temporary folder however it ends.
set -euo pipefail
cd "$(dirname "$0")"

# Until the client runs, TERM and INT end the script through its exit trap.
trap 'exit 143' TERM
trap 'exit 130' INT

work=""
server_pid=""
qlx_pid=""
# Never fails: under `set -e` a failing step here would replace the client's status with its own.
cleanup() {
  local pid
  for pid in $server_pid $qlx_pid; do
    { kill "$pid" && wait "$pid"; } 2>/dev/null || true
  done
  [ -z "$work" ] || rm -rf "$work"
}
trap cleanup EXIT

source tools/deps.sh
install_missing_packages "${RUNTIME_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# What the arguments ask for: the client's data folder (its --data, else the default), where the messaging server
# keeps its database, and whether the game runs at all (samples and the usage text need no server).
data="${XDG_DATA_HOME:-$HOME/.local/share}/zib"
with_servers=1
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[$i]}" in
    --data) [ $((i + 1)) -lt ${#args[@]} ] && data="${args[$((i + 1))]}"; i=$((i + 1)) ;;
    --show | --show-scene) with_servers=0; i=$((i + 1)) ;;
    --help | -h) with_servers=0 ;;
    --frames | --package | --update-server | --sdk-install-errors | --notification-intent | --microphone | --chat) i=$((i + 1)) ;;
  esac
done

client_dll=src/Desktop/bin/Release/net10.0/veltrane.dll
devserver_dll=tools/DevServer/bin/Release/net10.0/DevServer.dll
qlx_dll=tools/QlxServer/bin/Release/net10.0/qlx-server.dll
builder_dll=tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll
output_folders=("$(dirname "$client_dll")" "$(dirname "$devserver_dll")" "$(dirname "$qlx_dll")" "$(dirname "$builder_dll")")
# The content the development server serves, built once per set of inputs.
served_content=build/run/content
stamp=build/run/inputs.sha256

# The last build is current when it was made from inputs with this digest, all its outputs are there, and none of
# them changed after it (another build, say of a different checkout, may have replaced them since).
build_is_current() {
  [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$1" ] || return 1
  local file
  for file in "$client_dll" "$devserver_dll" "$qlx_dll" "$builder_dll" "$served_content/server"; do
    [ -e "$file" ] || return 1
  done
  [ -z "$(find "${output_folders[@]}" "$served_content" -newer "$stamp" -print -quit)" ]
}

inputs=$(tools/build-inputs.sh)
if build_is_current "$inputs"; then
  echo "build: nothing changed since the last one"
else
  rm -f "$stamp"
  dotnet build src/Desktop -c Release -nologo -v q -clp:ErrorsOnly
  dotnet build tools/DevServer -c Release -nologo -v q -clp:ErrorsOnly
  dotnet build tools/QlxServer -c Release -nologo -v q -clp:ErrorsOnly
  rm -rf "$served_content.new"
  dotnet "$builder_dll" content "$served_content.new" >/dev/null
  rm -rf "$served_content"
  mv "$served_content.new" "$served_content"
  printf '%s\n' "$inputs" >"$stamp.new"
  mv "$stamp.new" "$stamp"
fi

# Holds this run's server logs and chat tokens.
work=$(mktemp -d)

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

client=(dotnet "$client_dll")
client_env=()
if [ "$with_servers" -eq 1 ]; then
  if ! mkdir -p "$data/qlx" 2>/dev/null; then
    echo "run.sh: the data folder \"$data\" cannot be used: its \"qlx\" folder cannot be made. Choose another with --data DIR." >&2
    exit 1
  fi
  dotnet "$devserver_dll" --content "$served_content/server" --port 0 >"$work/devserver.log" 2>&1 &
  server_pid=$!
  server_url=$(wait_for_output "$server_pid" sed -n 's/^DevServer listening on //p' "$work/devserver.log")
  require_started "$server_url" "development server" "$work/devserver.log"
  echo "development server: $server_url (pid $server_pid)"

  # The development user (pid 1, uid 1001) gets a fresh token each run; it reaches the client through the environment.
  chat_token=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  demo_token=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  (umask 077 && printf '{"users": [{"pid": 1, "uid": 1001, "token": "%s"}, {"pid": 1, "uid": 2002, "token": "%s"}]}\n' \
    "$chat_token" "$demo_token" >"$work/qlx-users.json")
  dotnet "$qlx_dll" --settings "$work/qlx-users.json" --db "$data/qlx/state.db" \
    --upload-folder "$data/qlx/uploads" --ports-file "$work/qlx-ports.json" --demo 1:2002:3 >"$work/qlx.log" 2>&1 &
  qlx_pid=$!
  qlx_port=$(wait_for_output "$qlx_pid" sed -n 's/.*"dispatcher":\([0-9]*\).*/\1/p' "$work/qlx-ports.json")
  require_started "$qlx_port" "messaging server" "$work/qlx.log"
  echo "messaging server: 127.0.0.1:$qlx_port (pid $qlx_pid)"

  client+=(--update-server "$server_url" --chat "127.0.0.1:$qlx_port")
  client_env=("VELTRANE_CHAT_TOKEN=$chat_token")
fi

# A script's background job starts with INT ignored; the client gets it back, so that a forwarded INT reaches it.
env --default-signal=INT "${client_env[@]}" "${client[@]}" "$@" &
client_pid=$!
forwarded=0
forward() {
  forwarded=1
  kill -"$1" "$client_pid" 2>/dev/null || true
}
trap 'forward TERM' TERM
trap 'forward INT' INT

# A signal cuts `wait` short; the client is waited for again until its own status arrives. A signal just after the
# client ended makes the next `wait` answer 127 (nothing left to wait for): the status before it stands.
status=""
while :; do
  forwarded=0
  code=0
  wait "$client_pid" || code=$?
  [ "$code" -eq 127 ] && [ -n "$status" ] || status=$code
  [ "$forwarded" -eq 1 ] && [ "$code" -ne 127 ] || break
done
exit "$status"
