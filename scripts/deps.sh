#!/usr/bin/env bash
# What the program and its tests need from the system, installed when missing.
# Usage: source scripts/deps.sh; ensure_packages <debian-package>...
# As root the packages are installed with apt-get; otherwise the one command that installs
# them is printed and the caller exits 2.

missing_packages() {
  # One dpkg-query for all of them: ./run pays for this on every start.
  local installed missing=()
  installed=" $(dpkg-query -W -f='${db:Status-Abbrev} ${Package}\n' "$@" 2>/dev/null | awk '$1 == "ii" { printf "%s ", $2 }') "
  for pkg in "$@"; do
    case "$installed" in *" $pkg "*) ;; *) missing+=("$pkg") ;; esac
  done
  echo "${missing[@]}"
}

ensure_packages() {
  local missing
  missing=$(missing_packages "$@")
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = 0 ]; then
    echo "Installing: $missing" >&2
    apt-get update -qq >&2 || true
    # shellcheck disable=SC2086
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing >&2 || {
      echo "apt-get could not install: $missing" >&2
      return 2
    }
  else
    echo "Missing system packages. Install them with:" >&2
    echo "  sudo apt-get install -y $missing" >&2
    return 2
  fi
}

# The window needs an OpenGL driver (Mesa's software one will do) and a font; web views need
# Chromium's headless shell (the browser without windows of its own: half the memory of a full
# Chromium), whose frames are decoded with TurboJPEG; video players decode with ffmpeg; the
# program is compiled to native code with clang as the linker (and zlib).
RUN_PACKAGES=(libgl1 libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core chromium-headless-shell libturbojpeg0 ffmpeg clang zlib1g-dev)
# Tests also run windows under a virtual X server, read their properties (xprop), and click
# and type into them (xdotool); the package test checks its desktop entry (desktop-file-utils);
# socat speaks to the window's socket as another user; the notification tests start a session
# bus of their own (dbus-daemon); a full Chromium runs the pages of the tests that name it and
# is the benchmarks' peer (the organiser's site in a browser window).
TEST_PACKAGES=("${RUN_PACKAGES[@]}" xvfb xauth x11-utils xdotool desktop-file-utils socat dbus chromium)
