#!/usr/bin/env bash
# Runs every test project and prints one summary line "N passed, N failed, N skipped".
# Window tests need a display: without one, the run goes under xvfb-run when it is installed.
set -uo pipefail
cd "$(dirname "$0")"
results="TestResults"
rm -rf "$results"
if [ -z "${DISPLAY:-}" ] && [ -z "${KXHOST_NO_XVFB:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # A random first display number: runs that start together would otherwise pick the same free number, and one
  # run's X server ending would take the other's windows down with it. -noreset: by default the X server resets
  # when its last client leaves, and a window opened during that reset (the next window test) fails to connect.
  exec env KXHOST_NO_XVFB=1 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" "$0" "$@"
fi
# Build once, then run the test projects one after another, each into its own results file, so a slow or
# crashing project can neither overwrite another's results nor compete with its window tests.
# A project that hangs is stopped after this many minutes (KXHOST_TEST_MINUTES) and counts as a failure.
minutes="${KXHOST_TEST_MINUTES:-20}"
rc=0
broken=()
dotnet build KxHost.slnx -nologo -v quiet || { rc=1; broken+=("build"); }
# Formatting drift fails the run like a failed test (the build checks the style rules, this the whitespace).
if ! dotnet format whitespace KxHost.slnx --verify-no-changes --no-restore >/dev/null 2>&1; then
  echo "whitespace: files differ from the formatter's layout; run: dotnet format whitespace KxHost.slnx"
  broken+=("whitespace")
fi
if [ "$rc" -eq 0 ]; then
  for project in tests/*/*.csproj; do
    name=$(basename "$project" .csproj)
    timeout --kill-after=30s "${minutes}m" \
      dotnet test "$project" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@"
    code=$?
    if [ "$code" -eq 124 ] || [ "$code" -eq 137 ]; then
      echo "$name: stopped after $minutes minutes (a test hangs); counted as failed"
    fi
    [ "$code" -ne 0 ] && { rc=1; broken+=("$name"); }
  done
fi
python3 - "$results" "${broken[@]}" <<'PY'
import glob, os, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
passed = failed = skipped = 0
failedBy = {}
for f in glob.glob(sys.argv[1] + "/**/*.trx", recursive=True):
    c = ET.parse(f).getroot().find("t:ResultSummary/t:Counters", ns)
    if c is None:
        continue
    n = int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    passed += int(c.get("passed", 0))
    failed += n
    skipped += int(c.get("notExecuted", 0))
    failedBy[os.path.splitext(os.path.basename(f))[0]] = n
# A build that failed, or a project whose run failed with no failed test in its results (its test host crashed or
# was stopped), counts as one failure each.
for name in sys.argv[2:]:
    if failedBy.get(name, 0) == 0:
        print(f"{name}: run failed with no failed test recorded (build failure, crashed or stopped test host)")
        failed += 1
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed else 0)
PY
