#!/usr/bin/env bash
# Draws the app's mark (a ring round a dot, as scenes/images/expora-mark.png and
# packaging/expora.svg) at each hicolor size, so no size is a blurred copy of another.
# Usage: scripts/make-icons.sh HICOLOR_DIR
set -eu
dir=$1
here=$(cd "$(dirname "$0")/.." && pwd)
install -d -m 0755 "$dir/scalable/apps"
install -m 0644 "$here/packaging/expora.svg" "$dir/scalable/apps/expora.svg"
for s in 16 22 24 32 48 64 96 128 256; do
  install -d -m 0755 "$dir/${s}x${s}/apps"
  k=$(awk "BEGIN { print $s / 96 }")
  # Coverage of each pixel, antialiased over one pixel: the ring (radius 35.5, 6 wide) and the
  # dot (radius 14.5), both centred at (48, 47.5) on the 96-pixel design.
  d="hypot(X+0.5-48*$k,Y+0.5-47.5*$k)"
  a="255*max(clip(3*$k+0.5-abs($d-35.5*$k),0,1),clip(14.5*$k+0.5-$d,0,1))"
  ffmpeg -v error -y -f lavfi -i "color=c=0xFF9F1C:s=${s}x${s},format=rgba" -frames:v 1 \
    -vf "geq=r='r(X,Y)':g='g(X,Y)':b='b(X,Y)':a='$a'" "$dir/${s}x${s}/apps/expora.png"
  chmod 0644 "$dir/${s}x${s}/apps/expora.png"
done
