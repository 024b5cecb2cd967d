#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, the run goes under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Glimwell.slnx -c Debug -warnaserror -nologo -v quiet
run() { dotnet test Glimwell.slnx -c Debug --no-build -nologo "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); run $*"
else
  run "$@"
fi
