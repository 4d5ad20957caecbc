#!/usr/bin/env bash
# Builds everything and runs every test project; window tests need a display and get one from Xvfb when possible.
# Ends with the totals alone on the last line: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"

if [ -z "${DISPLAY:-}" ] && [ -z "${SHELL_TEST_NO_XVFB:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  export SHELL_TEST_NO_XVFB=1
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! dotnet build Game.slnx -c Release -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

results=TestResults
rm -rf "$results"
# One test project at a time: window tests of different projects must not open windows on the display at once.
status=0
for project in tests/*/*.csproj; do
  dotnet test "$project" -c Release --no-build --logger "trx" --results-directory "$results" "$@" || status=1
done

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line")
  # Skipped tests are listed as not executed but left out of the notExecuted counter: count them as total - executed.
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line")
  r=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
  s=$(( ${t:-0} - ${r:-0} ))
  passed=$((passed + ${p:-0})); failed=$((failed + ${x:-0} + ${e:-0})); skipped=$((skipped + ${s:-0}))
done
failed=$((failed + ${EXTRA_FAILED:-0}))
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
