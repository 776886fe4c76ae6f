#!/usr/bin/env bash
# Runs a command inside a private virtual X display and shuts that display down afterwards.
# Usage: tools/xvfb-run.sh CMD [ARGS...]   (screen size: XVFB_SCREEN, default 1280x720x24)
# Exits with the command's exit code.
set -u

if [ "$#" -eq 0 ]; then
  echo "usage: $0 CMD [ARGS...]" >&2
  exit 2
fi

if ! command -v Xvfb >/dev/null 2>&1; then
  echo "xvfb-run.sh: Xvfb missing, installing xvfb and xauth" >&2
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  $SUDO apt-get update -qq >&2 && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq xvfb xauth >&2 || {
    echo "xvfb-run.sh: could not install Xvfb" >&2
    exit 127
  }
fi

log="$(mktemp -t xvfb-run.XXXXXX.log)"
xvfb_pid=""

cleanup() {
  # Only the server this script started.
  if [ -n "$xvfb_pid" ] && kill -0 "$xvfb_pid" 2>/dev/null; then
    kill "$xvfb_pid" 2>/dev/null
    for _ in $(seq 1 50); do kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$xvfb_pid" 2>/dev/null || true
  fi
  rm -f "$log"
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# Displays are shared with other users of this machine: take the first number nobody holds. If
# someone grabs it between the check and the start, Xvfb exits and the next number is tried.
display=""
for n in $(seq 99 400); do
  if [ -e "/tmp/.X${n}-lock" ] || [ -e "/tmp/.X11-unix/X${n}" ]; then continue; fi
  Xvfb ":${n}" -screen 0 "${XVFB_SCREEN:-1280x720x24}" -nolisten tcp -noreset >"$log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do
    if [ -S "/tmp/.X11-unix/X${n}" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then break; fi
    sleep 0.1
  done
  # The socket may be another server's that took the number at the same moment (two of these
  # scripts started together): the number is ours only when the lock names our server.
  owner="$(tr -d ' \n' <"/tmp/.X${n}-lock" 2>/dev/null)"
  if kill -0 "$xvfb_pid" 2>/dev/null && [ -S "/tmp/.X11-unix/X${n}" ] && [ "$owner" = "$xvfb_pid" ]; then
    display="$n"
    break
  fi
  if kill -0 "$xvfb_pid" 2>/dev/null; then kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; fi
  xvfb_pid=""
done
if [ -z "$display" ]; then
  echo "xvfb-run.sh: could not start Xvfb on any free display" >&2
  cat "$log" >&2
  exit 1
fi

export DISPLAY=":${display}"
# Multisampling is very slow on the software renderer a virtual display gets; real desktops keep it.
export LAP_RUNNERS_MSAA="${LAP_RUNNERS_MSAA:-0}"
"$@"
status=$?
exit "$status"
