#!/usr/bin/env bash
# Installs what the tests need when it is missing, then runs every test project.
set -euo pipefail
cd "$(dirname "$0")"

need_apt=()
command -v xvfb-run >/dev/null 2>&1 || need_apt+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need_apt+=(xdotool)
command -v node >/dev/null 2>&1 || need_apt+=(nodejs npm)
# The storage tests start a throw-away PostgreSQL of their own (initdb and pg_ctl from the distribution's package).
command -v initdb >/dev/null 2>&1 || compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null || need_apt+=(postgresql)
if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_apt[@]}" >/dev/null
  else
    echo "missing: ${need_apt[*]} (install them, or run this script as root)" >&2
  fi
fi

# The window tests open a real window under Xvfb.
./tools/install-window-libs.sh || echo "the window tests need the libraries above" >&2

if [ -f tools/stomp-interop/package.json ] && [ ! -d tools/stomp-interop/node_modules ]; then
  (cd tools/stomp-interop && npm ci --no-audit --no-fund --silent)
fi

dotnet build Hokm.sln -c Release -nologo -v quiet
results=$(mktemp -d)
status=0
dotnet test Hokm.sln -c Release --no-build -nologo --logger "trx" --results-directory "$results" || status=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); passed=$((passed + ${p:-0}))
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); failed=$((failed + ${fl:-0}))
  s=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line"); skipped=$((skipped + ${s:-0}))
done
rm -rf "$results"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
