#!/usr/bin/env bash
# Draws the garage's decal images (PNG with transparency) into content/Decals and writes the
# catalogue content/decals.json. Run once from the repository root; the game only loads the results.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/Decals
mkdir -p "$out"
bold=content/fonts/DejaVuSans-Bold.ttf
cond=content/fonts/DejaVuSansCondensed-Bold.ttf
catalogue=()
add() { catalogue+=("{\"name\":\"$1\",\"decalName\":\"$2\"}"); }

# Racing numbers and letters: white with a dark outline, so a tint colours them cleanly.
for n in 0 1 2 3 4 5 6 7 8 9; do
  convert -size 256x256 xc:none -font "$bold" -pointsize 230 -gravity center \
    -stroke '#151515' -strokewidth 14 -fill white -annotate +0+8 "$n" \
    -stroke none -fill white -annotate +0+8 "$n" "$out/num_$n.png"
  add "num_$n" "Number $n"
done
for l in A K R X Z; do
  convert -size 256x256 xc:none -font "$cond" -pointsize 220 -gravity center \
    -stroke '#151515' -strokewidth 12 -fill white -annotate +0+6 "$l" \
    -stroke none -fill white -annotate +0+6 "$l" "$out/letter_$l.png"
  add "letter_$l" "Letter $l"
done

# Stripes
convert -size 512x128 xc:none -fill white -draw "rectangle 0,34 511,94" "$out/stripe_single.png"; add stripe_single "Single stripe"
convert -size 512x128 xc:none -fill white -draw "rectangle 0,18 511,52" -draw "rectangle 0,76 511,110" "$out/stripe_twin.png"; add stripe_twin "Twin stripes"
convert -size 512x128 xc:none -fill '#E23B3B' -draw "polygon 0,20 400,20 340,108 0,108" -fill white -draw "polygon 420,20 470,20 410,108 360,108" -draw "polygon 490,20 511,20 511,40 460,108 430,108" "$out/stripe_speed.png"; add stripe_speed "Speed stripe"

# Arrows and chevrons
convert -size 256x256 xc:none -fill white -stroke '#151515' -strokewidth 8 -draw "polygon 20,96 140,96 140,40 236,128 140,216 140,160 20,160" "$out/arrow.png"; add arrow "Arrow"
convert -size 256x128 xc:none -fill '#F5D033' -draw "polygon 10,10 60,10 120,64 60,118 10,118 70,64" -draw "polygon 90,10 140,10 200,64 140,118 90,118 150,64" -draw "polygon 170,10 220,10 250,40 250,88 220,118 170,118 230,64" "$out/chevrons.png"; add chevrons "Chevrons"

# Stars
convert -size 256x256 xc:none -fill white -stroke '#151515' -strokewidth 6 -draw "polygon 128,12 156,94 244,94 173,146 199,232 128,180 57,232 83,146 12,94 100,94" "$out/star.png"; add star "Star"
convert -size 256x256 xc:none -fill '#F5D033' -draw "polygon 128,4 146,100 250,60 160,128 250,196 146,156 128,252 110,156 6,196 96,128 6,60 110,100" -fill '#F28C28' -draw "circle 128,128 128,98" "$out/starburst.png"; add starburst "Starburst"

# Flames: a warm gradient cut out by tongue shapes
flame="path 'M 0,200 C 80,180 120,120 170,150 C 150,90 220,60 250,100 C 250,40 330,20 360,70 C 370,30 440,20 470,60 C 450,90 500,110 511,100 L 511,140 C 470,150 430,180 380,170 C 400,200 340,230 300,205 C 280,240 200,250 170,220 C 120,250 40,250 0,240 Z'"
convert -size 512x256 gradient:'#F5D033'-'#E23B3B' -rotate 90 -resize 512x256\! \( -size 512x256 xc:black -fill white -draw "$flame" \) -alpha off -compose CopyOpacity -composite "$out/flame.png"; add flame "Flames"
convert "$out/flame.png" -flop "$out/flame_left.png"; add flame_left "Flames (left)"

# Checkers
cells=""; for x in $(seq 0 32 224); do for y in $(seq 0 32 224); do
  if (( (x/32 + y/32) % 2 == 0 )); then cells+=" -draw \"rectangle $x,$y $((x+31)),$((y+31))\""; fi; done; done
eval convert -size 256x256 xc:white -fill '"#151515"' $cells -fill none -stroke '"#151515"' -strokewidth 6 -draw '"rectangle 3,3 252,252"' "$out/checker_flag.png"; add checker_flag "Checkered flag"
cells=""; for x in $(seq 0 32 480); do for y in 0 32 64; do
  if (( (x/32 + y/32) % 2 == 0 )); then cells+=" -draw \"rectangle $x,$y $((x+31)),$((y+31))\""; fi; done; done
eval convert -size 512x96 xc:white -fill black $cells "$out/checker_band.png"
add checker_band "Checker band"

# Tribal and geometric shapes
convert -size 512x192 xc:none -fill '#151515' -draw "path 'M 10,96 C 80,20 160,20 230,70 C 260,30 320,10 380,40 C 330,50 300,80 290,110 C 350,90 430,100 500,150 C 420,130 360,140 300,170 C 260,120 200,110 150,150 C 130,110 70,100 10,96 Z'" "$out/tribal_blade.png"; add tribal_blade "Tribal blade"
convert -size 512x192 xc:none -fill '#151515' -draw "path 'M 0,150 C 60,40 120,40 170,110 C 200,60 250,40 300,80 C 330,30 400,20 460,60 C 420,60 400,80 395,100 C 440,90 480,110 511,140 C 440,125 380,140 330,165 C 310,120 260,110 220,150 C 190,100 120,100 80,150 C 60,130 30,130 0,150 Z'" "$out/tribal_wave.png"; add tribal_wave "Tribal wave"
convert -size 256x256 xc:none -fill none -stroke white -strokewidth 14 -draw "circle 128,128 128,20" -draw "circle 128,128 128,62" -fill white -stroke none -draw "circle 128,128 128,108" "$out/target.png"; add target "Target"
hexes=""; for cx in 48 128 208; do for cy in 60 196; do hexes+=" -draw \"polygon $((cx-36)),$cy $((cx-18)),$((cy-31)) $((cx+18)),$((cy-31)) $((cx+36)),$cy $((cx+18)),$((cy+31)) $((cx-18)),$((cy+31))\""; done; done
for cx in 88 168; do cy=128; hexes+=" -draw \"polygon $((cx-36)),$cy $((cx-18)),$((cy-31)) $((cx+18)),$((cy-31)) $((cx+36)),$cy $((cx+18)),$((cy+31)) $((cx-18)),$((cy+31))\""; done
eval convert -size 256x256 xc:none -fill none -stroke white -strokewidth 8 $hexes "$out/hex_grid.png"; add hex_grid "Hex grid"
convert -size 256x256 xc:none -fill '#2EC4D6' -draw "polygon 20,230 110,40 150,150" -fill '#2F6FE0' -draw "polygon 110,40 240,90 150,150" -fill white -draw "polygon 150,150 240,90 220,236" "$out/shards.png"; add shards "Shards"
convert -size 512x128 xc:none -fill white \
  -draw "polygon 0,118 40,10 70,10 30,118" -draw "polygon 84,118 124,10 154,10 114,118" -draw "polygon 168,118 208,10 238,10 198,118" \
  -draw "polygon 252,118 292,10 322,10 282,118" -draw "polygon 336,118 376,10 406,10 366,118" -draw "polygon 420,118 460,10 490,10 450,118" "$out/slashes.png"; add slashes "Slashes"

# Made-up sponsors
sponsor() { # name, text, fill, outline, shown name
  convert -size 1800x256 xc:none -font "$cond" -pointsize 150 -gravity center -stroke "$4" -strokewidth 16 -fill "$3" -annotate +0+0 "$2" \
    -stroke none -fill "$3" -annotate +0+0 "$2" -trim +repage -bordercolor none -border 12 -resize 512x128 "$out/$1.png"
  add "$1" "$5"
}
sponsor sp_kestrel "KESTREL TORQUE" '#F5D033' '#151515' "Kestrel Torque"
sponsor sp_apexline "APEXLINE" white '#E23B3B' "Apexline"
sponsor sp_slidemonk "SLIDEMONK" '#2EC4D6' '#151515' "Slidemonk"
sponsor sp_nordgrip "NORDGRIP TYRES" white '#2F6FE0' "Nordgrip Tyres"
sponsor sp_voltfern "voltfern" '#3BBF5A' '#151515' "Voltfern"
sponsor sp_countersteer "COUNTERSTEER" white '#151515' "Countersteer"

printf '{\n  "decals": [\n' > content/decals.json
for i in "${!catalogue[@]}"; do
  sep=","; (( i == ${#catalogue[@]} - 1 )) && sep=""
  printf '    %s%s\n' "${catalogue[$i]}" "$sep" >> content/decals.json
done
printf '  ]\n}\n' >> content/decals.json
echo "$(ls "$out" | wc -l) images"
