#!/usr/bin/env bash
# Installs what the client needs, builds it and runs it in a window. Extra arguments go to the client
# (for example: ./run.sh --headless --frames 300).
set -euo pipefail
cd "$(dirname "$0")"
source tools/deps.sh
install_missing_packages "${RUNTIME_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Desktop -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/Desktop/bin/Release/net10.0/veltrane.dll "$@"
