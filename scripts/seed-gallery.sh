#!/usr/bin/env bash
# Seeds the gallery that the game runs inside itself (SQLite in DATA_DIR/gallery) with a few photos:
# some by other players and, when the save in DATA_DIR has a player guid, some of the player's own.
# Usage: scripts/seed-gallery.sh DATA_DIR [COUNT]   (needs ImageMagick's convert and curl)
set -euo pipefail
cd "$(dirname "$0")/.."
data=${1:?usage: seed-gallery.sh DATA_DIR [COUNT]}
count=${2:-6}
mkdir -p "$data/gallery"
dll=src/Server/bin/Release/net10.0/Countersteer.Server.dll
[ -f "$dll" ] || dotnet build src/Server -c Release -nologo -v q >/dev/null
port=$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1]);s.close()')
dotnet "$dll" --urls "http://127.0.0.1:$port" --Gallery:SqlitePath="$data/gallery/gallery.db" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && break; sleep 0.2; done

mine=$(python3 -c 'import json,sys;print(json.load(open(sys.argv[1]))["profile"]["guid"])' "$data/GameData.txt" 2>/dev/null || true)
tmp=$(mktemp -d)
colours=(orange steelblue seagreen crimson gold orchid slategray tomato teal khaki)
names=(Nightrider Slidewise Apex_Annie Tyre_Fog Clutchkick Lockstop)
for i in $(seq 1 "$count"); do
  c=${colours[$(( (i - 1) % ${#colours[@]} ))]}
  convert -size 640x360 "gradient:$c-black" -fill white -pointsize 48 -gravity center -annotate 0 "DRIFT #$i" "$tmp/p$i.jpg"
  guid=$(python3 -c 'import uuid;print(uuid.uuid4().hex)')
  user=${names[$(( (i - 1) % ${#names[@]} ))]}
  if [ -n "$mine" ] && [ $((i % 3)) = 0 ]; then guid=$mine; user=$(python3 -c 'import json,sys;print(json.load(open(sys.argv[1]))["profile"]["nickname"])' "$data/GameData.txt"); fi
  curl -fs --form-string "userguid=$guid" --form-string "username=$user" --form-string name=Photo --form-string description=Photo \
    --form-string submit=true --form-string image=file --form-string previewColor=000000 \
    -F "image=@$tmp/p$i.jpg;filename=image.dat;type=application/octet-stream" "http://127.0.0.1:$port/uploadImage.php" >/dev/null
  # A few stars from strangers so the bars and the hot list differ.
  for v in $(seq 1 $((i % 3))); do
    curl -fs -d "id=$(curl -fs -d type=newest -d "guid=$guid" "http://127.0.0.1:$port/getGallery.php" | python3 -c 'import json,sys;print(json.load(sys.stdin)[0]["id"])')" \
      -d "guid=$(python3 -c 'import uuid;print(uuid.uuid4().hex)')" -d "rate=$(( (i + v) % 5 + 1 ))" "http://127.0.0.1:$port/ratePhoto.php" >/dev/null || true
  done
done
rm -rf "$tmp"
echo "seeded $count photos into $data/gallery"
