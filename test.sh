#!/usr/bin/env bash
# Sets up a fresh machine, builds everything and runs the whole test suite (unit, network,
# end-to-end and rendering tests; the rendering tests start their own virtual display).
set -euo pipefail
cd "$(dirname "$0")"
./tools/setup.sh
# Tests only ever announce matches on loopback.
export GLYPHFRAY_DISCOVERY_ADDRESS="${GLYPHFRAY_DISCOVERY_ADDRESS:-127.255.255.255}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Glyphfray.sln -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet test Glyphfray.sln -c Release --no-build -nologo "$@"
