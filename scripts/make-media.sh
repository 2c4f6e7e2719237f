#!/usr/bin/env bash
# Makes the scenes' own media with ffmpeg: scenes/videos/promo.mp4, the promo clip of the Fiera di
# Morvello (three stills drawn here: its name and dates, the stands, the workshops; each moves
# slowly and crossfades into the next, and the loop comes back to the name; 405 x 228 in 4:4:4
# so the odd width stays, 25 frames a second, 4 s, a soft 440 Hz tone that fades in and out), scenes/images/promo-poster.png, its first
# frame, which stands in until the clip draws, and scenes/images/mappa.png, the fair map (north
# up, the entrance at the bottom).
set -eu
cd "$(dirname "$0")/.."
font=/usr/share/fonts/truetype/dejavu
b="fontfile=$font/DejaVuSans-Bold.ttf"
r="fontfile=$font/DejaVuSans.ttf"
# Each still is drawn a little larger than the clip, so a slow crop can move across it.
still="s=440x250:d=1.7:r=25"
title="gradients=$still:c0=0xE4572E:c1=0x8E2A12:x0=0:y0=0:x1=440:y1=250,format=yuv444p,\
drawbox=x=0:y=180:w=440:h=70:color=black@0.18:t=fill,\
drawtext=$b:text='FIERA DI MORVELLO':fontcolor=white:fontsize=30:x=(w-text_w)/2:y=72,\
drawtext=$r:text='12 - 15 marzo  ·  Morvello, Padiglioni A-D':fontcolor=white:fontsize=15:x=(w-text_w)/2:y=118,\
drawtext=$r:text='Artigianato e design del territorio':fontcolor=0xFFE3D6:fontsize=14:x=(w-text_w)/2:y=196"
# A hall: ceiling lights, three stands with their names on the awnings, their goods, visitors.
stands="color=c=0xEDE4D3:$still,format=yuv444p,drawbox=x=0:y=0:w=440:h=70:color=0x3A3F4B:t=fill,\
drawbox=x=30:y=18:w=30:h=6:color=0xFFE9A8:t=fill,drawbox=x=120:y=18:w=30:h=6:color=0xFFE9A8:t=fill,drawbox=x=210:y=18:w=30:h=6:color=0xFFE9A8:t=fill,\
drawbox=x=300:y=18:w=30:h=6:color=0xFFE9A8:t=fill,drawbox=x=390:y=18:w=30:h=6:color=0xFFE9A8:t=fill,\
drawbox=x=10:y=80:w=120:h=90:color=0xFFFFFF:t=fill,drawbox=x=10:y=80:w=120:h=22:color=0xE4572E:t=fill,\
drawbox=x=160:y=80:w=120:h=90:color=0xFFFFFF:t=fill,drawbox=x=160:y=80:w=120:h=22:color=0x2F5BEA:t=fill,\
drawbox=x=310:y=80:w=120:h=90:color=0xFFFFFF:t=fill,drawbox=x=310:y=80:w=120:h=22:color=0x2E9E6B:t=fill,\
drawbox=x=25:y=120:w=40:h=30:color=0xB5835A:t=fill,drawbox=x=75:y=128:w=40:h=22:color=0xD9A066:t=fill,\
drawbox=x=175:y=118:w=28:h=32:color=0x7F8FA6:t=fill,drawbox=x=212:y=124:w=54:h=26:color=0xC8D6E5:t=fill,drawbox=x=325:y=116:w=90:h=34:color=0x8FBC8F:t=fill,\
drawbox=x=140:y=150:w=8:h=40:color=0x1F2933:t=fill,drawbox=x=292:y=146:w=8:h=44:color=0x52606D:t=fill,drawbox=x=60:y=170:w=8:h=36:color=0x1F2933:t=fill,\
drawtext=$b:text='Bottega Rossi':fontcolor=white:fontsize=11:x=16:y=86,drawtext=$b:text='Ceramiche Valle':fontcolor=white:fontsize=11:x=166:y=86,\
drawtext=$b:text='Legno e Forma':fontcolor=white:fontsize=11:x=316:y=86,\
drawbox=x=0:y=200:w=440:h=50:color=0x1F2933@0.85:t=fill,drawtext=$b:text='Oltre 120 espositori in quattro padiglioni':fontcolor=white:fontsize=15:x=(w-text_w)/2:y=216"
# A workshop: a long bench with pots and vases, windows behind.
workshop="color=c=0xF5EBDD:$still,format=yuv444p,drawbox=x=0:y=0:w=440:h=120:color=0xD8C3A5:t=fill,\
drawbox=x=20:y=20:w=110:h=70:color=0xFFFFFF@0.6:t=fill,drawbox=x=310:y=20:w=110:h=70:color=0xFFFFFF@0.6:t=fill,\
drawbox=x=40:y=130:w=360:h=16:color=0x8B5A2B:t=fill,drawbox=x=60:y=146:w=10:h=50:color=0x6B4423:t=fill,drawbox=x=370:y=146:w=10:h=50:color=0x6B4423:t=fill,\
drawbox=x=90:y=96:w=34:h=34:color=0xC0643C:t=fill,drawbox=x=98:y=86:w=18:h=10:color=0xC0643C:t=fill,drawbox=x=160:y=104:w=46:h=26:color=0x4F7CAC:t=fill,\
drawbox=x=240:y=92:w=26:h=38:color=0xE9C46A:t=fill,drawbox=x=300:y=100:w=52:h=30:color=0x2A9D8F:t=fill,\
drawbox=x=0:y=200:w=440:h=50:color=0x1F2933@0.85:t=fill,drawtext=$b:text='Laboratori di ceramica e legno, ogni giorno':fontcolor=white:fontsize=15:x=(w-text_w)/2:y=216"
ffmpeg -v error -y -f lavfi -i "$title" -f lavfi -i "$stands" -f lavfi -i "$workshop" \
  -f lavfi -i "aevalsrc=0.2*sin(2*PI*440*t):s=44100:d=4" \
  -filter_complex "[0]crop=405:228:x='t*12':y=11[a];[1]crop=405:228:x='35-t*14':y=11[b];[2]crop=405:228:x='t*14':y='22-t*8'[c];\
[a][b]xfade=transition=fade:duration=0.3:offset=1.4[ab];[ab][c]xfade=transition=slideleft:duration=0.3:offset=2.7,trim=duration=4[v];\
[3]afade=t=in:d=0.3,afade=t=out:st=3.4:d=0.6[sound]" \
  -map "[v]" -map "[sound]" -c:v libx264 -preset veryslow -crf 28 -pix_fmt yuv444p -g 25 -c:a aac -b:a 48k -ac 1 -movflags +faststart scenes/videos/promo.mp4
ffmpeg -v error -y -i scenes/videos/promo.mp4 -frames:v 1 scenes/images/promo-poster.png
t="drawtext=fontfile=$font/DejaVuSans-Bold.ttf:fontcolor=white:fontsize=15"
ffmpeg -v error -y -f lavfi -i "color=c=0xDCE6D2:size=360x240" -frames:v 1 \
  -vf "drawbox=x=16:y=16:w=150:h=120:color=0x2F5BEA:t=fill,drawbox=x=184:y=16:w=160:h=120:color=0xFF9F1C:t=fill,drawbox=x=16:y=150:w=328:h=44:color=0x1B2233:t=fill,drawbox=x=160:y=200:w=40:h=40:color=0xC0392B:t=fill,\
$t:text='Padiglione A':x=16+(150-text_w)/2:y=68,$t:text='Padiglione B':x=184+(160-text_w)/2:y=68,$t:text='Sala conferenze':x=16+(328-text_w)/2:y=163,\
drawtext=fontfile=$font/DejaVuSans-Bold.ttf:fontcolor=white:fontsize=13:text='Ingresso':x=180-text_w/2:y=222,drawtext=fontfile=$font/DejaVuSans-Bold.ttf:fontcolor=0x1B2233:fontsize=12:text='N':x=(w-text_w)/2:y=2" \
  scenes/images/mappa.png
