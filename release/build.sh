#!/usr/bin/env bash
# Builds the release archives (linux-x64, win-x64, osx-arm64, osx-x64 by default; --rid R for
# some), checks them and prints their sizes and the Linux program's first frame beside the bin/
# build's. The archives go to artifacts/release/ (--out DIR for another). See README, "Release".
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build release/MergeKeep.Release/MergeKeep.Release.csproj -c Release -nologo -v:q
exec dotnet release/MergeKeep.Release/bin/Release/net10.0/MergeKeep.Release.dll build "$@"
