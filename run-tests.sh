#!/usr/bin/env bash
# Runs every test project and prints one summary line "N passed, N failed, N skipped".
# Window tests need a display: without one, the run goes under xvfb-run when it is installed.
set -uo pipefail
cd "$(dirname "$0")"
results="TestResults"
rm -rf "$results"
if [ -z "${DISPLAY:-}" ] && [ -z "${KXHOST_NO_XVFB:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # A random first display number: runs that start together would otherwise pick the same free number, and one
  # run's X server ending would take the other's windows down with it.
  exec env KXHOST_NO_XVFB=1 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" "$0" "$@"
fi
# Build once, then run the test projects one after another, each into its own results file, so a slow or
# crashing project can neither overwrite another's results nor compete with its window tests.
rc=0
dotnet build KxHost.slnx -nologo -v quiet || rc=1
if [ "$rc" -eq 0 ]; then
  for project in tests/*/*.csproj; do
    name=$(basename "$project" .csproj)
    dotnet test "$project" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" || rc=1
  done
fi
python3 - "$results" "$rc" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
passed = failed = skipped = 0
files = glob.glob(sys.argv[1] + "/**/*.trx", recursive=True)
for f in files:
    c = ET.parse(f).getroot().find("t:ResultSummary/t:Counters", ns)
    if c is None:
        continue
    passed += int(c.get("passed", 0))
    failed += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    skipped += int(c.get("notExecuted", 0))
if int(sys.argv[2]) != 0 and failed == 0:
    failed = 1  # a build or host failure with no test counted still fails the run
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed else 0)
PY
