#!/usr/bin/env bash
# Runs every test project and prints one summary line "N passed, N failed, N skipped"; the exit code is 1 on any failure.
# First it installs the system packages the tests drive when one is missing (apt-get, as root or with passwordless
# sudo; otherwise it stops and prints the one command to run). Window tests need a display: without one, the run goes
# under xvfb-run. With CI=true, a test skipped for a missing system package counts as failed, so a green CI run has
# tested the web view (chromium), the UI test window (xdotool, xvfb) and the cluster over Redis (redis-server).
# KXHOST_NO_INSTALL=1 runs without installing anything; the tests of a missing package are then skipped.
set -uo pipefail
cd "$(dirname "$0")"
results="TestResults"

have() { command -v "$1" >/dev/null 2>&1; }

# Chromium as the web view finds it: KXHOST_CHROMIUM, else one of the usual names on PATH.
have_chromium() {
  if [ -n "${KXHOST_CHROMIUM:-}" ]; then
    [ -f "$KXHOST_CHROMIUM" ]
    return
  fi
  have chromium || have chromium-browser || have google-chrome || have google-chrome-stable
}

# A library package, as dpkg knows it; where there is no dpkg (not Debian) the system's own libraries are taken as there.
have_package() {
  have dpkg-query || return 0
  dpkg-query -W -f='${db:Status-Abbrev}' "$1" 2>/dev/null | grep -q '^ii'
}

# The Debian packages missing here, one line, space-separated.
missing_packages() {
  local need=()
  have_chromium || need+=(chromium)
  have xdotool || need+=(xdotool)
  have redis-server || need+=(redis-server)
  # The battle benchmark's baseline is the stock Lua interpreter; its setup runs in the benchmark smoke test.
  have lua5.4 || need+=(lua5.4)
  # The summary below, and the child processes of the signal tests, use python3.
  have python3 || need+=(python3)
  # The debug adapter's tests drive it with a protocol client from npm (tests/dap).
  have node || need+=(nodejs)
  have npm || need+=(npm)
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    have xvfb-run || need+=(xvfb)
    have xauth || need+=(xauth)
  fi
  # The window backend draws with OpenGL: Mesa's software renderer under xvfb.
  for lib in libgl1 libglx-mesa0 libgl1-mesa-dri; do
    have_package "$lib" || need+=("$lib")
  done
  echo "${need[*]}"
}

if ! have dotnet; then
  echo "run-tests: dotnet is not on PATH: install the .NET 10 SDK first (the one thing this script does not install)"
  exit 1
fi
if [ -n "${KXHOST_CHROMIUM:-}" ] && [ ! -f "$KXHOST_CHROMIUM" ]; then
  echo "run-tests: KXHOST_CHROMIUM names '$KXHOST_CHROMIUM', which does not exist (unset it to use the chromium package)"
  exit 1
fi

need=$(missing_packages)
if [ -n "$need" ] && [ -z "${KXHOST_NO_INSTALL:-}" ]; then
  if [ "$(id -u)" -eq 0 ]; then
    sudo=()
  elif have sudo && sudo -n true 2>/dev/null; then
    sudo=(sudo -n)
  else
    echo "run-tests: missing system packages: $need. Install them with:"
    echo "  sudo apt-get install -y $need"
    echo "(or run with KXHOST_NO_INSTALL=1 to skip their tests)"
    exit 1
  fi
  if ! have apt-get; then
    echo "run-tests: missing system packages: $need (Debian names), and there is no apt-get to install them"
    exit 1
  fi
  echo "run-tests: installing $need"
  log=$(mktemp)
  # shellcheck disable=SC2086 # one word per package
  if ! { "${sudo[@]}" apt-get update -q && "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q $need; } \
    >"$log" 2>&1; then
    tail -n 20 "$log"
    echo "run-tests: apt-get could not install $need (the lines above say why; the full output is in $log)"
    exit 1
  fi
  rm -f "$log"
  hash -r
  still=$(missing_packages)
  if [ -n "$still" ]; then
    echo "run-tests: still missing after apt-get: $still"
    exit 1
  fi
fi

rm -rf "$results"
if [ -z "${DISPLAY:-}" ] && [ -z "${KXHOST_NO_XVFB:-}" ] && have xvfb-run; then
  # A random first display number: runs that start together would otherwise pick the same free number, and one
  # run's X server ending would take the other's windows down with it. -noreset: by default the X server resets
  # when its last client leaves, and a window opened during that reset (the next window test) fails to connect.
  exec env KXHOST_NO_XVFB=1 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" "$0" "$@"
fi
# Restore and build once, then run the test projects one after another, each into its own results file, so a slow
# or crashing project can neither overwrite another's results nor compete with its window tests.
# A project that hangs is stopped after this many minutes (KXHOST_TEST_MINUTES) and counts as a failure.
minutes="${KXHOST_TEST_MINUTES:-20}"
rc=0
broken=()
restored=1
# The protocol client the debug adapter's tests drive kxhost with (tests/dap/package-lock.json).
# A failure counts as one failed test; the projects still run (the node scenarios are then skipped).
if have npm && ! (cd tests/dap && npm ci --no-audit --no-fund --loglevel=error >/dev/null); then
  broken+=("npm ci (tests/dap)")
fi
if ! dotnet restore KxHost.slnx -v quiet; then
  rc=1
  restored=0
  broken+=("restore")
elif ! dotnet build KxHost.slnx --no-restore -nologo -v quiet; then
  rc=1
  broken+=("build")
fi
# Formatting drift fails the run like a failed test (the build checks the style rules, this the whitespace).
if [ "$restored" -eq 1 ] && ! dotnet format whitespace KxHost.slnx --verify-no-changes --no-restore >/dev/null 2>&1; then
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
# The counts come from each test's own result (the files' summary counters leave skipped tests out).
python3 - "$results" "${broken[@]}" <<'PY'
import glob, os, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
marker = "missing system package: "
ci = os.environ.get("CI", "").lower() == "true"
passed = failed = skipped = 0
failedBy = {}
for f in sorted(glob.glob(sys.argv[1] + "/**/*.trx", recursive=True)):
    name = os.path.splitext(os.path.basename(f))[0]
    n = 0
    for r in ET.parse(f).getroot().iter("{%s}UnitTestResult" % ns["t"]):
        if r.find("t:InnerResults", ns) is not None:
            continue  # a data-driven parent: its inner results are counted
        outcome = r.get("outcome", "")
        if outcome == "Passed":
            passed += 1
        elif outcome == "NotExecuted":
            reason = (r.findtext("t:Output/t:ErrorInfo/t:Message", "", ns) or "").strip()
            if ci and reason.startswith(marker):
                print(f"{name}: {r.get('testName')} was skipped, which CI counts as failed: {reason}")
                n += 1
            else:
                skipped += 1
        else:
            n += 1
    failed += n
    failedBy[name] = n
# A restore or build that failed, or a project whose run failed with no failed test in its results (its test host
# crashed or was stopped), counts as one failure each.
for name in sys.argv[2:]:
    if failedBy.get(name, 0) == 0:
        print(f"{name}: run failed with no failed test recorded (restore or build failure, crashed or stopped test host)")
        failed += 1
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed else 0)
PY
