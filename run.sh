#!/usr/bin/env bash
# Sets up a fresh machine, builds the game and runs it. Arguments go to the game, e.g.
#   ./run.sh                 open the game window
#   ./run.sh -gameServerStart -gameServerPort 7770   run a dedicated server (no window)
set -euo pipefail
cd "$(dirname "$0")"
./tools/setup.sh
dotnet build src/Glyphfray/Glyphfray.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet src/Glyphfray/bin/Release/net10.0/Glyphfray.dll "$@"
