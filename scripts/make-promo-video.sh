#!/usr/bin/env bash
# Makes scenes/videos/promo.mp4, the app's short promo clip, from ffmpeg's own test sources:
# 405 x 228 (4:4:4, so the odd width stays), 25 frames a second, 4 seconds, a 440 Hz tone.
set -eu
cd "$(dirname "$0")/.."
font=/usr/share/fonts/truetype/dejavu
ffmpeg -v error -y -f lavfi -i "testsrc2=size=406x228:rate=25:duration=4" -f lavfi -i "sine=frequency=440:duration=4:sample_rate=44100" \
  -vf "format=yuv444p,crop=405:228:0:0,drawbox=x=0:y=84:w=405:h=60:color=black@0.55:t=fill,drawtext=fontfile=$font/DejaVuSans-Bold.ttf:text='Expora · Fiera di Morvello':fontcolor=white:fontsize=22:x=(w-text_w)/2:y=96,drawtext=fontfile=$font/DejaVuSans.ttf:text='%{eif\:t+1\:d}':fontcolor=white:fontsize=14:x=(w-text_w)/2:y=122" \
  -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv444p -g 25 -c:a aac -b:a 48k -ac 1 -movflags +faststart scenes/videos/promo.mp4
