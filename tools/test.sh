#!/usr/bin/env bash
# Runs every test project and ends with one line: "N passed, N failed".
# Logic tests run without a display; window tests run under a private Xvfb.
set -u
cd "$(dirname "$0")/.."
# The summary lines below are read in English, whatever the machine's language.
export DOTNET_CLI_UI_LANGUAGE=en

passed=0
failed=0
status=0
logdir="$(mktemp -d -t lap-runners-tests.XXXXXX)"

run() {
  local name="$1"; shift
  local log="$logdir/$name.log"
  echo "== $name"
  "$@" >"$log" 2>&1
  local rc=$?
  grep -E "^\s+Failed |Error Message|error" "$log" | head -40
  local line
  line="$(grep -E "(Passed|Failed)!  - Failed: +[0-9]+, Passed: +[0-9]+" "$log" | tail -n 1)"
  if [ -z "$line" ]; then
    echo "$name: no test summary (build failure?); last lines:"
    tail -n 30 "$log"
    failed=$((failed + 1))
    status=1
    return
  fi
  echo "$line"
  local f p
  f="$(echo "$line" | sed -E 's/.*Failed: +([0-9]+),.*/\1/')"
  p="$(echo "$line" | sed -E 's/.*Passed: +([0-9]+),.*/\1/')"
  passed=$((passed + p))
  failed=$((failed + f))
  [ "$rc" -eq 0 ] || status=1
}

dotnet build LapRunners.slnx -c Release -warnaserror >"$logdir/build.log" 2>&1 || {
  grep -E "error" "$logdir/build.log" | head -40
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
}

# The shipped program (native, in dist/): the window tests run it as players do.
rm -f dist/lap-runners  # never a stale one
if ! dotnet publish src/Desktop -c Release >"$logdir/publish.log" 2>&1; then
  grep -E "error" "$logdir/publish.log" | head -40
  echo "publish of the shipped program failed"
  failed=$((failed + 1))
  status=1
fi

run logic dotnet test tests/LapRunners.Tests -c Release --no-build
if [ -d tests/LapRunners.Physics.Tests ]; then
  run physics dotnet test tests/LapRunners.Physics.Tests -c Release --no-build
fi
run window env LAP_RUNNERS_PROGRAM="$PWD/dist/lap-runners" bash tools/xvfb-run.sh dotnet test tests/LapRunners.WindowTests -c Release --no-build

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
