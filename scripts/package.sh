#!/usr/bin/env bash
# Builds the Debian package of the native program: out/expora_VERSION_ARCH.deb.
# Install it with: sudo apt install ./out/expora_*.deb
set -eu
cd "$(dirname "$0")/.."
source scripts/deps.sh
source scripts/publish.sh
ensure_packages "${RUN_PACKAGES[@]}" || exit 2
publish_program || exit 1

version=$(out/player/Expora.Player --version | awk '{print $2}')
[ -n "$version" ] || { echo "package: the program printed no version" >&2; exit 1; }
arch=$(dpkg --print-architecture)
stage=$(mktemp -d)
chmod 0755 "$stage"
trap 'rm -rf "$stage"' EXIT

lib="$stage/usr/lib/expora"
install -d -m 0755 "$stage/DEBIAN" "$lib" "$stage/usr/bin" "$stage/usr/share/applications"
# The program and what it loads beside itself; debug symbols and the organiser's own
# launcher stay out (the program hosts the organiser in its own process).
find out/player -maxdepth 1 -type f ! -name '*.pdb' ! -name '*.dbg' ! -name '.built' \
  ! -name 'Expora.Organiser' ! -name 'Expora.Organiser.*.json' -exec install -m 0644 {} "$lib/" \;
chmod 0755 "$lib/Expora.Player" "$lib"/*.so
cp -r scenes "$lib/scenes"
find "$lib/scenes" -type d -exec chmod 0755 {} + && find "$lib/scenes" -type f -exec chmod 0644 {} +
install -m 0755 packaging/expora "$stage/usr/bin/expora"
install -m 0644 packaging/expora.desktop "$stage/usr/share/applications/expora.desktop"
scripts/make-icons.sh "$stage/usr/share/icons/hicolor"

size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" -e "s/@SIZE@/$size/" packaging/control.in > "$stage/DEBIAN/control"
mkdir -p out
deb="out/expora_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "$deb"
