#!/usr/bin/env bash
# Builds the server, the desktop client and the bench in Release, then runs the client soak with the given options:
#   tools/soak.sh --clients 6 --games 5 --pace normal --chaos-drop 10-40
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Hokm.Bench -c Release -nologo -v q
exec dotnet bench/Hokm.Bench/bin/Release/net10.0/Hokm.Bench.dll soak "$@"
