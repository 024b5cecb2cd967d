#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, the run goes under Xvfb.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Glimwell.slnx -c Debug -warnaserror -nologo -v quiet || exit 1
log=$(mktemp)
run() { dotnet test Glimwell.slnx -c Debug --no-build -nologo "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -n $((100 + $$ % 800)) -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); run $*" 2>&1 | tee "$log"
else
  run "$@" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
# Release builds strip the log upload: check that it says so.
dotnet test tests/MirelCommon.Tests -c Release -nologo -v quiet --filter "FullyQualifiedName~SessionLog" 2>&1 | tee -a "$log" | grep -E "Passed!|Failed!" || status=1
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1
# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed:/ {
       gsub(/,/, ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
