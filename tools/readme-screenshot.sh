#!/usr/bin/env bash
# Makes docs/screenshot.png: a four-player match in progress, played in a real window under Xvfb
# with real key presses. Needs xvfb, xdotool and imagemagick (see .ci/run).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshot.png}
seed=${SEED:-7}
turns=${TURNS:-28}
dotnet build src/Homeward -c Release -v quiet -nologo >/dev/null
settings=$(mktemp -d)
log="$settings/out.txt"
export out seed turns settings log
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  dotnet src/Homeward/bin/Release/net10.0/Homeward.dll --no-ads --seed "$seed" --settings "$settings/s.json" --records "$settings/records" >"$log" 2>&1 &
  game=$!
  trap "kill $game 2>/dev/null || true" EXIT
  until grep -q "first frame" "$log"; do sleep 0.05; done
  key() { xdotool keydown "$1" sleep 0.12 keyup "$1"; }
  sleep 1.4
  key Return          # Play
  sleep 0.4
  key 4               # four players
  sleep 0.8
  for _ in $(seq "$turns"); do
    key space; sleep 1.0
    for t in 1 2 3 4; do key "$t"; done
    sleep 2.4
  done
  import -window root "$out"
'
rm -rf "$settings"
echo "wrote $out"
