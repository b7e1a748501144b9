#!/usr/bin/env bash
# The release as a player gets it. Publishes once (./publish.sh), then checks the archives:
# - linux-x64, unpacked into a temporary folder and run with no `dotnet` on PATH, no DOTNET_ROOT
#   and (as root, in a mount namespace of its own) the SDK's folder hidden: --version, headless
#   pairing of one phone over TCP with the embedded backend and the page host up, exit 0 on SIGTERM;
#   then in a window (the display test.sh started) with a screenshot of the landing page, and in
#   kiosk mode (full screen, pairing panel open) with another;
# - install.sh --user and --uninstall into a temporary HOME and XDG_DATA_HOME, the desktop entry
#   checked with desktop-file-validate;
# - win-x64: the zip holds the executable and the native window library.
# Usage: tests/shipping/check.sh SCREENSHOT_DIR
set -uo pipefail
cd "$(dirname "$0")/../.."
shots="${1:?usage: check.sh SCREENSHOT_DIR}"
mkdir -p "$shots"
work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT

passed=0
failed=0
check() {
  local name="$1"
  shift
  if "$@"; then
    passed=$((passed + 1))
    echo "shipping: ok   $name"
  else
    failed=$((failed + 1))
    echo "shipping: FAIL $name"
  fi
}

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
if ! ./publish.sh --out "$work/dist"; then
  echo "shipping: FAIL publish.sh"
  echo "shipping: 0 passed, 1 failed"
  exit 1
fi
linux="$work/dist/couchfire-$version-linux-x64.tar.gz"
windows="$work/dist/couchfire-$version-win-x64.zip"
mkdir -p "$work/unpacked" "$work/empty-bin"
tar -C "$work/unpacked" -xzf "$linux"
app="$work/unpacked/couchfire-$version-linux-x64"
home="$work/player"
mkdir -p "$home"

# The SDK's own folder, hidden from the game where this script may make a mount namespace.
dotnet_root=""
if command -v dotnet >/dev/null 2>&1; then dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"; fi
can_hide=false
if [ "$(id -u)" -eq 0 ] && [ -n "$dotnet_root" ] && command -v unshare >/dev/null 2>&1 && unshare --mount --propagation private true 2>/dev/null; then
  can_hide=true
fi
# The command line that runs a command as on a player's machine: a clean environment without the
# SDK. A command line (not a function) so that a job started in the background is the game itself.
nosdk_cmd() {
  run=(env -i HOME="$home" PATH="$work/empty-bin" LANG=C.UTF-8)
  [ -n "${DISPLAY:-}" ] && run+=(DISPLAY="$DISPLAY")
  [ -n "${XAUTHORITY:-}" ] && run+=(XAUTHORITY="$XAUTHORITY")
  if $can_hide; then
    run=(unshare --mount --propagation private /bin/sh -c 'mount -t tmpfs -o ro,size=1m none "$0" && exec "$@"' "$dotnet_root" "${run[@]}")
  fi
  run+=("$@")
}
nosdk() {
  nosdk_cmd "$@"
  "${run[@]}"
}

# Below the kernel's ephemeral range (32768 up), where the machine's own outgoing connections
# would take a port between this check and the game's bind.
free_port() {
  local p
  for _ in $(seq 1 200); do
    p=$((20000 + RANDOM % 12000))
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return 0; }
  done
  return 1
}

wait_for() { # FILE TEXT SECONDS
  local end=$((SECONDS + $3))
  while [ $SECONDS -lt $end ]; do
    grep -qF -- "$2" "$1" 2>/dev/null && return 0
    sleep 0.1
  done
  echo "shipping: '$2' did not show in $1 within $3 s:"; tail -n 20 "$1" | sed 's/^/    /'
  return 1
}

png_size() { # prints WIDTHxHEIGHT of a PNG file
  local hex
  hex="$(od -An -tx1 -j16 -N8 "$1" | tr -d ' \n')"
  echo "$((16#${hex:0:8}))x$((16#${hex:8:8}))"
}

no_sdk_visible() {
  nosdk /bin/sh -c '! command -v dotnet >/dev/null && [ -z "${DOTNET_ROOT:-}" ]' || return 1
  if $can_hide; then
    nosdk /bin/sh -c '[ ! -e "$0/dotnet" ]' "$dotnet_root" || return 1
  else
    echo "shipping: (not root or no mount namespace: the SDK's folder stays visible; PATH and DOTNET_ROOT are clean)"
  fi
}

version_printed() {
  local got
  got="$(nosdk "$app/Couchfire" --version)" || return 1
  [ "$got" = "Couchfire $version" ] || { echo "shipping: --version printed '$got'"; return 1; }
}

headless_pairs_and_stops() {
  local port ws web tv phone code
  port="$(free_port)" && ws="$(free_port)" && web="$(free_port)" || return 1
  nosdk_cmd "$app/Couchfire" --headless --open-pairing --listen 127.0.0.1 --port "$port" --ws-port "$ws" --web-port "$web" \
    --data-dir "$home/headless" --exit-after 120
  "${run[@]}" >"$work/tv.log" 2>&1 &
  tv=$!
  pids+=("$tv")
  node tests/shipping/phone.mjs 127.0.0.1 "$port" 55000 >"$work/phone.log" 2>&1 &
  phone=$!
  pids+=("$phone")
  # The page host serves (its JSON written by the trimmed build).
  wait_for "$work/tv.log" "Controller page on port $web" 60 || return 1
  node -e '
    const get = (n) => fetch(process.argv[1], { signal: AbortSignal.timeout(10000) }).then(r => r.json()).then(j => {
      if (j.address !== "127.0.0.1") { console.error("shipping: /whoami said", j); process.exit(1); }
    }, (e) => {
      console.error(`shipping: /whoami: ${e.cause?.message ?? e.message}`);
      if (n > 1) return new Promise(r => setTimeout(r, 500)).then(() => get(n - 1));
      process.exit(1);
    });
    get(3);' "http://127.0.0.1:$web/whoami" || { echo "shipping: the controller page's /whoami did not answer"; return 1; }
  wait_for "$work/phone.log" "paired" 60 || { echo "shipping: the TV's log:"; tail -n 20 "$work/tv.log" | sed 's/^/    /'; return 1; }
  # The embedded backend answered the TV's registration (its JSON made by generated code).
  wait_for "$work/tv.log" '"message":"device registered"' 20 || return 1
  kill -TERM "$tv"
  wait "$tv"
  code=$?
  [ "$code" -eq 0 ] || { echo "shipping: exit code $code after SIGTERM"; tail -n 20 "$work/tv.log"; return 1; }
  wait "$phone" || { echo "shipping: the phone:"; cat "$work/phone.log"; return 1; }
  pids=()
  grep -q "Couchfire stopped" "$work/tv.log" || { echo "shipping: no 'Couchfire stopped' in the log"; return 1; }
}

window_landing_page() {
  local shot="$shots/published-landing.png"
  rm -f "$shot"
  nosdk "$app/Couchfire" --listen 127.0.0.1 --port "$(free_port)" --ws-port "$(free_port)" --web-port "$(free_port)" \
    --data-dir "$home/window" --screenshot "$shot" --exit-when-ready --exit-after 60 >"$work/window.log" 2>&1 \
    || { tail -n 20 "$work/window.log"; return 1; }
  [ -s "$shot" ] && [ "$(png_size "$shot")" = "1280x720" ] || { echo "shipping: no 1280x720 screenshot at $shot"; return 1; }
}

kiosk_full_screen_pairing() {
  local shot="$shots/published-kiosk.png" size
  rm -f "$shot"
  nosdk "$app/Couchfire" --kiosk --listen 127.0.0.1 --port "$(free_port)" --ws-port "$(free_port)" --web-port "$(free_port)" \
    --data-dir "$home/kiosk" --screenshot "$shot" --exit-on '"message":"device registered"' --exit-after 60 >"$work/kiosk.log" 2>&1 \
    || { tail -n 20 "$work/kiosk.log"; return 1; }
  grep -q "OnTCPSOpen" "$work/kiosk.log" || { echo "shipping: the kiosk did not open the pairing panel"; return 1; }
  size="$(png_size "$shot")"
  # Full screen: the display's whole size, not the 1280x720 window.
  [ "$size" != "1280x720" ] || { echo "shipping: the kiosk's screenshot is $size, a window"; return 1; }
}

install_and_uninstall() {
  local h="$work/home with blank" xdg="$work/xdg data" entry s
  mkdir -p "$h" "$xdg/couchfire"
  echo keep > "$xdg/couchfire/preferences.json"
  HOME="$h" XDG_DATA_HOME="$xdg" "$app/install.sh" --user >"$work/install.log" 2>&1 || { cat "$work/install.log"; return 1; }
  entry="$xdg/applications/couchfire.desktop"
  [ -f "$entry" ] || { echo "shipping: no desktop entry"; return 1; }
  desktop-file-validate "$entry" || { echo "shipping: desktop-file-validate refused:"; cat "$entry"; return 1; }
  grep -qxF "Exec=\"$h/.local/lib/couchfire/Couchfire\"" "$entry" || { echo "shipping: Exec line:"; grep '^Exec' "$entry"; return 1; }
  for s in 48 64 96 128 256 512; do
    [ "$(png_size "$xdg/icons/hicolor/${s}x${s}/apps/couchfire.png")" = "${s}x${s}" ] || { echo "shipping: icon ${s}x${s} missing or of the wrong size"; return 1; }
  done
  [ "$(HOME="$h" nosdk "$h/.local/bin/couchfire" --version)" = "Couchfire $version" ] || { echo "shipping: the installed launcher does not start"; return 1; }
  HOME="$h" XDG_DATA_HOME="$xdg" "$app/install.sh" --user --uninstall >>"$work/install.log" 2>&1 || { cat "$work/install.log"; return 1; }
  [ ! -e "$entry" ] && [ ! -e "$h/.local/lib/couchfire" ] && [ ! -e "$h/.local/bin/couchfire" ] \
    && [ -z "$(find "$xdg/icons" -name 'couchfire.png' 2>/dev/null)" ] || { echo "shipping: uninstall left files behind"; return 1; }
  [ "$(cat "$xdg/couchfire/preferences.json")" = keep ] || { echo "shipping: uninstall touched the data folder"; return 1; }
}

windows_archive() {
  local list root="couchfire-$version-win-x64"
  list="$(unzip -Z1 "$windows")" || return 1
  for f in Couchfire.exe raylib.dll e_sqlite3.dll Couchfire.dll Couchfire.Game.dll System.Private.CoreLib.dll; do
    grep -qxF "$root/$f" <<<"$list" || { echo "shipping: $f is not in the Windows archive"; return 1; }
  done
  [ "$(unzip -p "$windows" "$root/Couchfire.exe" | head -c 2)" = MZ ] || { echo "shipping: Couchfire.exe is not a Windows program"; return 1; }
  ! grep -q '\.pdb$' <<<"$list" || { echo "shipping: debug symbols in the Windows archive"; return 1; }
}

echo "shipping: $(du -k "$linux" | cut -f1) KiB $(basename "$linux"), $(du -k "$windows" | cut -f1) KiB $(basename "$windows")"
check "no dotnet, no DOTNET_ROOT$($can_hide && echo ', SDK folder hidden') for the unpacked game" no_sdk_visible
check "--version prints Couchfire $version" version_printed
check "headless without the SDK: one phone pairs over TCP, exit 0 on SIGTERM" headless_pairs_and_stops
if [ -n "${DISPLAY:-}" ]; then
  check "in a window without the SDK: landing page ($shots/published-landing.png)" window_landing_page
  check "--kiosk: full screen, pairing panel open ($shots/published-kiosk.png)" kiosk_full_screen_pairing
else
  echo "shipping: no display: the window checks need one (test.sh starts Xvfb)"
  failed=$((failed + 1))
fi
check "install.sh --user and --uninstall; desktop-file-validate" install_and_uninstall
check "Windows archive: Couchfire.exe and raylib.dll" windows_archive
echo "shipping: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
