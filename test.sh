#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, the run goes under Xvfb.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Glimwell.slnx -c Debug -warnaserror -nologo -v quiet || exit 1
log=$(mktemp)
# The formatting check reads sources only: it runs beside the tests and is judged at the end.
format_log=$(mktemp)
dotnet format Glimwell.slnx --verify-no-changes --no-restore >"$format_log" 2>&1 &
format_pid=$!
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
if ! wait "$format_pid"; then
  findings=$(grep -cE ': (error|warning) ' "$format_log")
  if [ "$findings" -gt 0 ]; then
    grep -E ': (error|warning) ' "$format_log" | sed "s|$PWD/||" | head -40
    echo "Formatting drifted ($findings findings): run 'dotnet format Glimwell.slnx' and commit the result."
  else
    tail -20 "$format_log"
    echo "The formatting check could not run."
  fi
  status=1
fi
# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed:/ {
       gsub(/,/, ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log" "$format_log"
exit "$status"
