#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing (the .NET SDK is assumed),
# and starts a virtual display when none is set, so the window tests run anywhere.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libX11.so.6' || need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || need+=(fonts-dejavu-core)
command -v sox >/dev/null 2>&1 || need+=(sox)
# The browser controller's tests drive Debian's Chromium (Playwright downloads no browser here);
# the WebSocket interop tests and benchmarks run Node's ws package.
[ -x /usr/bin/chromium ] || need+=(chromium)
command -v node >/dev/null 2>&1 || need+=(nodejs)
command -v npm >/dev/null 2>&1 || need+=(npm)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
ldconfig -p 2>/dev/null | grep -q 'libXi.so.6' || need+=(libxi6)
command -v tmux >/dev/null 2>&1 || need+=(tmux)
if [ ${#need[@]} -gt 0 ]; then
  echo "test.sh: installing ${need[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi
# The release check (tests/shipping/check.sh): zip for the Windows archive, unzip to look into it,
# desktop-file-validate for the desktop entry, util-linux's unshare to hide the SDK from the game.
ship_need=()
command -v zip >/dev/null 2>&1 || ship_need+=(zip)
command -v unzip >/dev/null 2>&1 || ship_need+=(unzip)
command -v desktop-file-validate >/dev/null 2>&1 || ship_need+=(desktop-file-utils)
if [ ${#ship_need[@]} -gt 0 ]; then
  echo "test.sh: installing ${ship_need[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${ship_need[@]}" >/dev/null
fi
# A window manager for the minimised-window test, without its desktop extras.
if ! command -v openbox >/dev/null 2>&1; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  [ ${#need[@]} -gt 0 ] || $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends openbox >/dev/null
fi

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display number itself and tells it: no race with other runs on this machine.
  numfile="$(mktemp)"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$numfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$numfile" ] && break; sleep 0.1; done
  export DISPLAY=":$(tr -d '[:space:]' < "$numfile")"
  rm -f "$numfile"
fi
# ---- PostgreSQL for the backend's store and pairing tests ----
# Debian's server, in a throw-away cluster (tests/pgcluster.sh) that goes away on exit, also when a test fails.
# The tests get its connection string in COUCHFIRE_TEST_PG and fail, not skip, when it does not answer.
if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  echo "test.sh: installing postgresql"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq postgresql >/dev/null
fi
pg_cluster="$(tests/pgcluster.sh start fsync=off)"
pg_dir="$(sed -n 1p <<<"$pg_cluster")"
export COUCHFIRE_TEST_PG="$(sed -n 2p <<<"$pg_cluster")"
trap 'tests/pgcluster.sh stop "$pg_dir"; cleanup' EXIT
# ---- end of PostgreSQL ----
# Node's ws for the interop tests, at the version the lock file names.
if [ ! -d tests/interop/node_modules/ws ]; then
  (cd tests/interop && npm ci --no-audit --no-fund --silent)
fi
export COUCHFIRE_SHOTS="${COUCHFIRE_SHOTS:-$PWD/artifacts/screenshots}"
mkdir -p "$COUCHFIRE_SHOTS"

dotnet test Couchfire.slnx -c Release --nologo "$@"
# The release as a player gets it: published once, run without the SDK (the whole suite only, not
# a filtered run; COUCHFIRE_SHIPPING=0 leaves it out).
if [ $# -eq 0 ] && [ "${COUCHFIRE_SHIPPING:-1}" != 0 ]; then
  tests/shipping/check.sh "$COUCHFIRE_SHOTS"
fi
echo "test.sh: screenshots are in $COUCHFIRE_SHOTS"
