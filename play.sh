#!/usr/bin/env bash
# Starts the game on its embedded server. Installs the native libraries the window needs when they are missing
# (as root), builds and runs. Any options are passed to the game: ./play.sh --lang en
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "the .NET 10 SDK is needed: install it, then run ./play.sh again" >&2
  exit 1
fi
./tools/install-window-libs.sh
exec dotnet run --project src/Hokm.Desktop -c Release -- "$@"
