#!/usr/bin/env bash
# The game's window and headless figures beside the empty Raylib window's, like for like: the
# AOT game against the AOT empty window, the JIT game against the JIT one, and the AOT game
# against the JIT game headless, taking turns for ROUNDS rounds; and the AOT game against an AOT
# empty window that draws a little each frame (EMPTYWINDOW_DRAWS=1), which sets the graphics
# driver's price for drawing anything apart from the game's own. Each run's table goes to
# OUT/<round>-<kind>.md and its progress to OUT/<round>-<kind>.log.
#
#   bench/like-for-like.sh [ROUNDS] [OUT]          (defaults: 5, a new folder under /tmp)
#
# BENCH_PIN="taskset -c 7-8" (or any command put in front of each run, such as a flock) pins
# the runs; the builds themselves are not pinned.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
out=${2:-$(mktemp -d /tmp/homeward-like-XXXXXX)}
mkdir -p "$out"
pin=${BENCH_PIN:-}

dotnet build bench/Homeward.Bench -c Release -nologo -v quiet
dotnet publish src/Homeward -c Release -r linux-x64 -p:PublishAot=true -o "$out/game-aot" -nologo -v quiet
dotnet publish bench/EmptyWindow -c Release -r linux-x64 -p:PublishAot=true -o "$out/empty-aot" -nologo -v quiet
bench=bench/Homeward.Bench/bin/Release/net10.0/Homeward.Bench.dll

for round in $(seq 1 "$rounds"); do
  # shellcheck disable=SC2086 # the pin is words on purpose
  $pin dotnet "$bench" --only window --game "$out/game-aot/Homeward" --empty "$out/empty-aot/EmptyWindow" \
    --out "$out/$round-aot.md" 2>"$out/$round-aot.log"
  # shellcheck disable=SC2086
  EMPTYWINDOW_DRAWS=1 $pin dotnet "$bench" --only window --game "$out/game-aot/Homeward" --empty "$out/empty-aot/EmptyWindow" \
    --out "$out/$round-aot-draws.md" 2>"$out/$round-aot-draws.log"
  # shellcheck disable=SC2086
  $pin dotnet "$bench" --only window --out "$out/$round-jit.md" 2>"$out/$round-jit.log"
  # shellcheck disable=SC2086
  $pin dotnet "$bench" --only builds --game "$out/game-aot/Homeward" --out "$out/$round-builds.md" 2>"$out/$round-builds.log"
  echo "round $round of $rounds: $out"
done
