#!/usr/bin/env bash
# Builds the packages into dist/ and checks them:
#   homeward-<version>-linux-x64.tar.gz         NativeAOT, with the icon, a .desktop entry and AppStream metainfo
#   homeward-<version>-win-x64.zip              self-contained
#   homeward-<version>-osx-arm64.zip            self-contained, as Homeward.app
#   homeward-server-<version>-linux-x64.tar.gz  the server alone, with a systemd unit, for operators
# Every game package carries the server (homeward-server, self-contained, one file) beside the
# game, for "Host on this computer". Then it checks that the AOT binary plays the same seeded
# matches as the JIT build, that the server programs start, and that the linux package's binary,
# unpacked, opens a window to its first frame under Xvfb.
# Installs what it needs with apt-get when it is missing (as .ci/run does); run it as root or with sudo.
# Usage: tools/package.sh [--skip-install]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

say() { printf 'package: %s\n' "$*" >&2; }
fail() { say "FAILED: $*"; exit 1; }

# --- What the build and the checks need ------------------------------------------------------
# clang and zlib1g-dev: NativeAOT's native link. zip/unzip: the zips. xvfb, xauth and the X and
# GL libraries: the first-frame check. appstream, desktop-file-utils: checking the metadata.
# systemd-analyze (package systemd) checks the server's unit where it is installed; it is not
# installed here, since a container's systemd is not worth its weight for one check.
packages=(
  clang zlib1g-dev zip unzip
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1
  appstream desktop-file-utils
)
if [ "${1:-}" != "--skip-install" ]; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ "${#missing[@]}" -gt 0 ]; then
    say "installing: ${missing[*]}"
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq
    $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Homeward/Homeward.csproj -getProperty:Version)
[ -n "$version" ] || fail "no <Version> in src/Homeward/Homeward.csproj"
app=io.homeward.boardgame
metainfo=tools/packaging/$app.metainfo.xml
grep -q "<release version=\"$version\"" "$metainfo" || fail "$metainfo has no <release version=\"$version\">: add the release"

out=artifacts/package
rm -rf "$out" && mkdir -p "$out" dist
rm -f dist/homeward-"$version"-*

# The committed icons are the generator's (a test checks it); the package takes them as they are.
icons=src/Homeward.Game/Assets/Icon
icon_sizes=(48 128 256)
for size in "${icon_sizes[@]}"; do [ -f "$icons/homeward-$size.png" ] || fail "missing $icons/homeward-$size.png"; done

# What the game reads at run time, beside the program: the scene data and the assets (sounds, icon).
# Symbols, documentation files and the debugging database stay out.
stage() { # publish-folder stage-folder
  mkdir -p "$2"
  cp -a "$1/." "$2/"
  find "$2" -type f \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' -o -name '*.dwarf' \) -delete
}

# The server for each system: self-contained, one file (the runtime and Orleans inside it), so it
# sits beside the game without mixing its libraries with the game's.
server_program() { # rid: publishes and prints the path of homeward-server[.exe]
  local rid=$1 exe="" dir="$out/server/$1"
  [ "$rid" = win-x64 ] && exe=.exe
  dotnet publish src/Homeward.Server -c Release -r "$rid" --self-contained -p:PublishSingleFile=true \
    -p:EnableCompressionInSingleFile=true -p:DebugType=none -o "$dir" -nologo -v quiet >"$out/server-$rid.log" 2>&1 \
    || { cat "$out/server-$rid.log" >&2; fail "server $rid publish"; }
  [ -f "$dir/Homeward.Server$exe" ] || fail "no Homeward.Server$exe in the server's $rid publish"
  mv "$dir/Homeward.Server$exe" "$dir/homeward-server$exe"
  echo "$dir/homeward-server$exe"
}

# --- linux-x64, NativeAOT --------------------------------------------------------------------
say "publishing linux-x64 (NativeAOT)"
start=$SECONDS
dotnet publish src/Homeward -c Release -r linux-x64 -p:PublishAot=true \
  -o "$out/publish/linux-x64" -nologo -v quiet >"$out/linux-x64.log" 2>&1 || { cat "$out/linux-x64.log" >&2; fail "linux-x64 publish"; }
aot_seconds=$((SECONDS - start))
if grep -E "warning (IL|CS)[0-9]+" "$out/linux-x64.log" >&2; then fail "trim or AOT warnings above"; fi

linux=homeward-$version-linux-x64
stage "$out/publish/linux-x64" "$out/$linux"
[ -x "$out/$linux/Homeward" ] || fail "no Homeward binary in the linux publish"
[ -f "$out/$linux/libraylib.so" ] || fail "no libraylib.so in the linux publish"
[ -d "$out/$linux/Scenes" ] && [ -d "$out/$linux/Assets/Sounds" ] || fail "no scenes or sounds in the linux publish"
say "publishing the server for linux-x64"
linux_server=$(server_program linux-x64)
cp -a "$linux_server" "$out/$linux/"
mkdir -p "$out/$linux/share/applications" "$out/$linux/share/metainfo"
cp tools/packaging/$app.desktop "$out/$linux/share/applications/"
cp "$metainfo" "$out/$linux/share/metainfo/"
for size in "${icon_sizes[@]}"; do
  mkdir -p "$out/$linux/share/icons/hicolor/${size}x${size}/apps"
  cp "$icons/homeward-$size.png" "$out/$linux/share/icons/hicolor/${size}x${size}/apps/$app.png"
done
desktop-file-validate "$out/$linux/share/applications/$app.desktop" || fail "the .desktop entry"
# --no-net: the validator would otherwise fetch the addresses it finds.
appstreamcli validate --no-net "$out/$linux/share/metainfo/$app.metainfo.xml" >&2 || fail "the AppStream metainfo"
tar -C "$out" --owner=0 --group=0 -czf "dist/$linux.tar.gz" "$linux"

# --- win-x64 and osx-arm64, self-contained (JIT) ----------------------------------------------
zip_package() { # rid, the native library and the program that must be in it
  local rid=$1 native=$2 name=homeward-$version-$1
  say "publishing $rid (self-contained, and its server)"
  local extra=()
  # A window, not a console, on Windows.
  [ "$rid" = win-x64 ] && extra+=(-p:WindowsGui=true)
  # The game's own assemblies and its libraries compiled ahead of time as well as in IL (the
  # runtime's are already): the first frame no longer waits on the JIT for the code it runs.
  # A linux-x64 build of the same kind under Xvfb, 9 starts each, interleaved: 148 ms to the
  # first frame instead of 183, for 2 MB of package and 3.3 MiB more peak memory (159.5 MiB
  # against 156.2). The JIT still compiles the hot methods again once they have run a while.
  extra+=(-p:PublishReadyToRun=true)
  dotnet publish src/Homeward -c Release -r "$rid" --self-contained "${extra[@]}" \
    -o "$out/publish/$rid" -nologo -v quiet >"$out/$rid.log" 2>&1 || { cat "$out/$rid.log" >&2; fail "$rid publish"; }
  local server top game
  server=$(server_program "$rid")
  if [ "$rid" = osx-arm64 ]; then
    # A real application bundle: the program, what it reads beside itself and its server in
    # Contents/MacOS, the icon in Contents/Resources, and Info.plist, which also gives macOS the
    # homeward:// links to open with it.
    top=Homeward.app
    game="$out/$name/$top/Contents/MacOS"
    stage "$out/publish/$rid" "$game"
    mkdir -p "$out/$name/$top/Contents/Resources"
    dotnet run --project tools/Homeward.IconGen -c Release -- --icns "$out/$name/$top/Contents/Resources/Homeward.icns" >/dev/null \
      || fail "the macOS icon"
    sed "s/@VERSION@/$version/g" tools/packaging/Info.plist >"$out/$name/$top/Contents/Info.plist"
    if grep "@[A-Z]*@" "$out/$name/$top/Contents/Info.plist" >&2; then fail "Info.plist has a placeholder left"; fi
  else
    top=$name
    game="$out/$name/$top"
    stage "$out/publish/$rid" "$game"
  fi
  cp -a "$server" "$game/"
  (cd "$out/$name" && zip -qr -X "$root/dist/$name.zip" "$top")
  local listing prefix=$top
  [ "$rid" = osx-arm64 ] && prefix=$top/Contents/MacOS
  listing=$(unzip -Z1 "dist/$name.zip")
  for f in "$3" "$(basename "$server")" "$native" Scenes/Gameplay.json Languages/en.json Assets/Sounds/ Assets/Icon/homeward-256.png; do
    grep -qx "$prefix/$f" <<<"$listing" || fail "$name.zip lacks $prefix/$f"
  done
  if [ "$rid" = osx-arm64 ]; then
    for f in Contents/Info.plist Contents/Resources/Homeward.icns; do grep -qx "$top/$f" <<<"$listing" || fail "$name.zip lacks $top/$f"; done
  fi
}
zip_package win-x64 raylib.dll Homeward.exe
zip_package osx-arm64 libraylib.dylib Homeward

# --- The server for operators: linux-x64, with a systemd unit ----------------------------------
server_name=homeward-server-$version-linux-x64
say "packing $server_name"
mkdir -p "$out/$server_name"
cp -a "$linux_server" "$out/$server_name/"
cp tools/packaging/homeward-server.service "$out/$server_name/"
cp tools/packaging/homeward-server.appsettings.json "$out/$server_name/appsettings.json"
cp tools/packaging/homeward-server.README.md "$out/$server_name/README.md"
if command -v systemd-analyze >/dev/null; then
  # verify wants the program where ExecStart says: a copy of the unit pointing at the one staged here.
  unit_check=$(mktemp -d)
  sed "s#/opt/homeward-server/homeward-server#$root/$out/$server_name/homeward-server#" tools/packaging/homeward-server.service >"$unit_check/homeward-server.service"
  systemd-analyze verify "$unit_check/homeward-server.service" || fail "systemd-analyze verify on homeward-server.service"
  rm -rf "$unit_check"
  say "systemd-analyze verify: the unit is sound"
else
  say "systemd-analyze is not installed: the unit is not verified (install systemd to check it)"
fi
tar -C "$out" --owner=0 --group=0 -czf "dist/$server_name.tar.gz" "$server_name"

# --- The server programs start and answer /ready ------------------------------------------------
say "starting the packaged server with the example settings"
ready_check=$(mktemp -d)
tar -C "$ready_check" -xzf "dist/$server_name.tar.gz"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo 5391)
# The example settings as they stand, only on a loopback port of this check's own.
"$ready_check/$server_name/homeward-server" --contentRoot="$ready_check/$server_name" --urls="http://127.0.0.1:$port" --parent $$ \
  >"$ready_check/server.txt" 2>&1 &
server_pid=$!
ready=""
for _ in $(seq 300); do
  if (exec 3<>"/dev/tcp/127.0.0.1/$port" && printf 'GET /ready HTTP/1.0\r\n\r\n' >&3 && grep -q Healthy <&3) 2>/dev/null; then ready=yes; break; fi
  kill -0 $server_pid 2>/dev/null || break
  sleep 0.1
done
kill -TERM $server_pid 2>/dev/null || true
wait $server_pid 2>/dev/null || true
[ -n "$ready" ] || { cat "$ready_check/server.txt" >&2; fail "the packaged server did not answer /ready"; }
rm -rf "$ready_check"
say "the packaged server answered /ready"

# --- The AOT binary plays the same matches as the JIT build ----------------------------------
say "checking seeded simulations and a soak: JIT build against the AOT binary"
dotnet build src/Homeward -c Release -nologo -v quiet >"$out/jit.log" 2>&1 || { cat "$out/jit.log" >&2; fail "JIT build"; }
jit=(dotnet src/Homeward/bin/Release/net10.0/Homeward.dll)
aot=("$out/$linux/Homeward")
# The CPU figures differ by nature; everything before them is the play itself.
play() { "$@" | sed -E 's/, CPU seconds.*//; s/, [0-9]+ events per second//'; }
runs=(
  "--simulate 12 --players 2 --seed 5"
  "--simulate 12 --players 3 --seed 6"
  "--simulate 12 --players 4 --seed 7"
  "--simulate 6 --players 4 --seed 8 --seats hard,normal,easy,person"
  # Random clicks and keys in every scene: menus, settings, replays and statistics bind by name too.
  "--soak 4000 --seed 3"
)
for r in "${runs[@]}"; do
  # shellcheck disable=SC2086
  a=$(play "${jit[@]}" $r) || fail "JIT $r"
  # shellcheck disable=SC2086
  b=$(play "${aot[@]}" $r) || fail "AOT $r"
  [ "$a" = "$b" ] || fail "$r differs: JIT '$a', AOT '$b'"
  say "same: $r -> $(echo "$a" | head -1)"
done

# --- The unpacked linux package opens a window to its first frame ----------------------------
say "starting the unpacked linux package under Xvfb"
try=$(mktemp -d)
trap 'rm -rf "$try"' EXIT
tar -C "$try" -xzf "dist/$linux.tar.gz"
export try linux
timeout 90 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  "$try/$linux/Homeward" --no-ads --settings "$try/settings.json" --records "$try/records" >"$try/out.txt" 2>&1 &
  game=$!
  for _ in $(seq 600); do
    grep -q "Homeward: first frame" "$try/out.txt" && break
    kill -0 $game 2>/dev/null || break
    sleep 0.05
  done
  kill -TERM $game 2>/dev/null || true
  wait $game || true
' || true
grep -q "Homeward: first frame" "$try/out.txt" || { cat "$try/out.txt" >&2; fail "the linux package did not draw a first frame"; }
if grep -q "Window icon:" "$try/out.txt"; then grep "Window icon:" "$try/out.txt" >&2; fail "the packaged game did not find its icon"; fi
say "first frame drawn"

say "AOT publish: $aot_seconds s"
for f in dist/homeward-"$version"-*; do say "$(du -h "$f" | cut -f1)  $f"; done
