#!/usr/bin/env bash
# Builds the Debian package, installs it, signs a visitor in with the installed program, checks
# its desktop entry, and removes the package. Needs root (it installs); prints one line saying
# whether it passed. Exit 0 passed, 1 failed, 3 not run (not root).
set -u
cd "$(dirname "$0")/.."
if [ "$(id -u)" != 0 ]; then
  echo "package test: not run (installing a package needs root)"
  exit 3
fi
fail() { echo "package test: FAILED: $*"; exit 1; }

deb=$(scripts/package.sh) || fail "scripts/package.sh failed"
# Test runs side by side on one machine take turns: one run's removal must not pull the
# package from under another's sign-in.
exec 9>/var/lock/expora-package-test
flock 9
apt_get() { DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 -y -qq "$@" >/dev/null 2>&1; }
apt_get install "./$deb" || fail "apt-get install ./$deb failed"
trap 'apt_get remove expora' EXIT

version=$(expora --version) || fail "expora --version failed"
case "$version" in "Expora "[0-9]*) ;; *) fail "expora --version printed: $version" ;; esac
desktop-file-validate /usr/share/applications/expora.desktop || fail "desktop-file-validate found faults"
[ -f /usr/share/icons/hicolor/48x48/apps/expora.png ] && [ -f /usr/share/icons/hicolor/scalable/apps/expora.svg ] \
  || fail "the icons are missing"

# From an empty folder with a home of its own: the installed program finds its scene beside
# itself, and keeps its data in the user's XDG folders, never beside itself.
home=$(mktemp -d) work=$(mktemp -d)
before=$(find /usr/lib/expora | sort | md5sum)
out=$(cd "$work" && HOME="$home" XDG_DATA_HOME= XDG_CONFIG_HOME= expora --headless --flow "$OLDPWD/flows/visitor-signin.yaml" 2>&1) \
  || fail "the installed program failed flows/visitor-signin.yaml: $out"
[ -f "$home/.local/share/expora/preferences.json" ] || fail "no preferences in ~/.local/share/expora"
[ "$(find /usr/lib/expora | sort | md5sum)" = "$before" ] || fail "the program wrote beside itself"
rm -rf "$home" "$work"
echo "package test: passed ($deb)"
