#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need an X server: Xvfb is started here
# (and installed with apt-get when it is missing and this runs as root). The last line is the
# total: "N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

say() { printf '%s\n' "$*" >&2; }

# Installs a Debian package the tests need, with apt-get when this runs as root, or says what is
# missing and what it costs: $1 the package, $2 what needs it, $3 what happens without it.
need_package() {
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    say "$1 is missing: installing it with apt-get ($2)."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$1" >/dev/null) \
      || say "Could not install $1; $3."
  else
    say "$1 is missing and cannot be installed here (not root, or no apt-get): $3. Install the $1 package to run them."
  fi
}

command -v Xvfb >/dev/null 2>&1 \
  || need_package xvfb "the window tests need it" "the window tests will be skipped"
# The window tests click and type through the X server's test extension (libXtst).
{ ldconfig -p 2>/dev/null | grep -q 'libXtst\.so\.6'; } \
  || need_package libxtst6 "the window tests send real clicks through it" "the window tests that click will fail"
command -v chromium >/dev/null 2>&1 \
  || need_package chromium "the invite page is checked in a real browser" "the browser test will be skipped"

# The reminder tests start a session bus of their own.
command -v dbus-daemon >/dev/null 2>&1 \
  || need_package dbus-daemon "the reminder tests run a private session bus" "the reminder tests over D-Bus will be skipped"

# The cluster tests run several room service nodes on a Redis membership table.
command -v redis-server >/dev/null 2>&1 \
  || need_package redis-server "the cluster tests run their nodes on a Redis membership table" "the cluster tests will be skipped"

# The typing window test photographs the whole X screen (the input method's window too) with ImageMagick's import.
command -v import >/dev/null 2>&1 \
  || need_package imagemagick "the typing window test photographs the X screen with it" "the typing window test will be skipped"

# The share button copies the invite to the clipboard through xsel.
command -v xsel >/dev/null 2>&1 || need_package xsel "the share button copies through it" "the clipboard tests will be skipped"

# The package tests build the release (release.sh zips the Windows and macOS packages) and check
# the desktop entry with desktop-file-validate.
command -v zip >/dev/null 2>&1 || need_package zip "release.sh zips the Windows and macOS packages" "the package tests will fail"
command -v desktop-file-validate >/dev/null 2>&1 \
  || need_package desktop-file-utils "the desktop entries are checked with desktop-file-validate" "the desktop entry check will be skipped"

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT
if command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 720x1280x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    sleep 1
    if kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; break; fi
    xvfb_pid=""
  done
  [ -n "$xvfb_pid" ] || say "Xvfb would not start; the window tests will be skipped."
fi

log=$(mktemp)
if ! dotnet build Quibblestar.slnx -c Debug -warnaserror -nologo -v q >"$log" 2>&1; then
  cat "$log"
  say "The build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

dotnet test Quibblestar.slnx -c Debug --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(grep -Eo 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | sed -E 's/[^0-9]+/ /g')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
