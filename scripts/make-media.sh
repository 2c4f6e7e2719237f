#!/usr/bin/env bash
# Makes the scenes' own media with ffmpeg: scenes/videos/promo.mp4, the promo clip, from ffmpeg's
# test sources (405 x 228 in 4:4:4 so the odd width stays, 25 frames a second, 4 s, a 440 Hz
# tone), and scenes/images/mappa.png, the fair map (north up, the entrance at the bottom).
set -eu
cd "$(dirname "$0")/.."
font=/usr/share/fonts/truetype/dejavu
ffmpeg -v error -y -f lavfi -i "testsrc2=size=406x228:rate=25:duration=4" -f lavfi -i "sine=frequency=440:duration=4:sample_rate=44100" \
  -vf "format=yuv444p,crop=405:228:0:0,drawbox=x=0:y=84:w=405:h=60:color=black@0.55:t=fill,drawtext=fontfile=$font/DejaVuSans-Bold.ttf:text='Expora · Fiera di Morvello':fontcolor=white:fontsize=22:x=(w-text_w)/2:y=96,drawtext=fontfile=$font/DejaVuSans.ttf:text='%{eif\:t+1\:d}':fontcolor=white:fontsize=14:x=(w-text_w)/2:y=122" \
  -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv444p -g 25 -c:a aac -b:a 48k -ac 1 -movflags +faststart scenes/videos/promo.mp4
t="drawtext=fontfile=$font/DejaVuSans-Bold.ttf:fontcolor=white:fontsize=15"
ffmpeg -v error -y -f lavfi -i "color=c=0xDCE6D2:size=360x240" -frames:v 1 \
  -vf "drawbox=x=16:y=16:w=150:h=120:color=0x2F5BEA:t=fill,drawbox=x=184:y=16:w=160:h=120:color=0xFF9F1C:t=fill,drawbox=x=16:y=150:w=328:h=44:color=0x1B2233:t=fill,drawbox=x=160:y=200:w=40:h=40:color=0xC0392B:t=fill,\
$t:text='Padiglione A':x=16+(150-text_w)/2:y=68,$t:text='Padiglione B':x=184+(160-text_w)/2:y=68,$t:text='Sala conferenze':x=16+(328-text_w)/2:y=163,\
drawtext=fontfile=$font/DejaVuSans-Bold.ttf:fontcolor=white:fontsize=13:text='Ingresso':x=180-text_w/2:y=222,drawtext=fontfile=$font/DejaVuSans-Bold.ttf:fontcolor=0x1B2233:fontsize=12:text='N':x=(w-text_w)/2:y=2" \
  scenes/images/mappa.png
