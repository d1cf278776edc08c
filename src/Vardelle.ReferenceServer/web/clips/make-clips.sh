#!/bin/sh
# Draws the website's short video clips and their posters with ffmpeg (Debian's package): a meadow under
# a rising sun with a horseshoe hopping across, four seconds at 24 frames, VP9 in WebM, no sound.
# The clips are committed; run this only to change them: sh make-clips.sh (in this folder).
set -e
cd "$(dirname "$0")"

# clip NAME SKY_R SKY_G SKY_B GROUND_R GROUND_G GROUND_B
clip() {
  name=$1; sr=$2; sg=$3; sb=$4; gr=$5; gg=$6; gb=$7
  hill='(176+12*sin(X/70))'
  sun='lt(hypot(X-360,Y-(92-12*T)),24)'
  cx='(-40+140*T)'; cy='(150-34*abs(sin(T*3.2)))'
  d="hypot(X-$cx,Y-$cy)"
  shoe="(lt($d,34)*gt($d,21)*not(gt(Y,$cy)*lt(abs(X-$cx),17)))"
  sky="lt(Y,$hill)"
  t="(Y/$hill)"
  g="((Y-$hill)/(270-$hill))"
  px() { # sky ground sun shoe
    echo "if($shoe,$4,if($sun,$3,if($sky,$1+(255-$1)*$t*0.5,$2*(1-0.3*$g))))"
  }
  ffmpeg -y -loglevel error -f lavfi -i "color=black:s=480x270:r=24:d=4,format=rgb24" \
    -vf "geq=r='$(px $sr $gr 255 92)':g='$(px $sg $gg 214 100)':b='$(px $sb $gb 120 108)'" \
    -c:v libvpx-vp9 -b:v 160k -pix_fmt yuv420p -an "$name.webm"
  ffmpeg -y -loglevel error -ss 1.2 -i "$name.webm" -frames:v 1 -q:v 4 "$name.jpg"
}

clip spring-foals 150 200 240 110 170 80
clip winter-trails 200 220 240 236 242 250
