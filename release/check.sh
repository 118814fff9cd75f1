#!/usr/bin/env bash
# Checks release archives as a player would receive them, each unpacked into a fresh folder:
#
#   release/check.sh ARCHIVE...
#
# linux-x64: started under a virtual screen with a fresh data folder; the menu's screenshot must
#   show a picture, the game must exit 0 with a log free of errors, a headless run must report
#   its summary, and the golden replay of the tests must play to its recorded end.
# win-x64: the same under Wine (Debian's wine64), and the console output must be UTF-8. Wine
#   needs the runtime's write-xor-execute protection off (set here, for these runs only: the
#   shipped game keeps it), its X11 driver unmanaged (no 2 s wait for a window manager at close)
#   and its ALSA driver off (no sound-driver noise). Wine can end a clean run with an exit
#   status of its own, so the game's own summary lines are what count.
# Every archive: the game's MIT licence (LICENSE.txt) and the notices of what it carries
#   (NOTICES.txt and one LICENSE-*.txt for each of raylib, Raylib-cs, the .NET runtime,
#   System.IO.Hashing and the two fonts, each with its licence's text).
# osx-x64, osx-arm64: the bundle's layout, its Info.plist, and its binaries (processor, the
#   macOS they need, and on Apple silicon an intact ad-hoc signature); not run.
#
# Needs Xvfb (xvfb, xauth) for Linux and Windows, wine64 for Windows, unzip.
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -gt 0 ] || { echo "usage: release/check.sh ARCHIVE..." >&2; exit 2; }

dotnet build release/Aerolith.Release -c Release -v quiet -nologo >/dev/null
tool() { dotnet release/Aerolith.Release/bin/Release/net10.0/aerolith-release.dll "$@"; }

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
failures=0
fail() { echo "check: FAIL: $*" >&2; failures=$((failures + 1)); }
need() { [ -e "$1" ] || fail "$2 is missing ($1)"; }

display() { # a private virtual screen for the runs
  [ -z "$xvfb_pid" ] || return 0
  command -v Xvfb >/dev/null || { fail "Xvfb is not installed"; return 1; }
  local n
  for n in $(seq 120 160); do
    [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do
      [ -e "/tmp/.X11-unix/X$n" ] && { export DISPLAY=":$n"; return 0; }
      sleep 0.05
    done
    kill "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=""
  done
  fail "no virtual screen could be started"
  return 1
}

# The golden replay and the end it must reach, so a build whose arithmetic differs on a platform
# shows here rather than in a player's shared replay.
golden=$PWD/tests/Aerolith.Tests/Data/golden.aerorep
golden_frames=$(sed -n 's/.*"Frames": *\([0-9]*\).*/\1/p' tests/Aerolith.Tests/Data/golden.end.json)
golden_score=$(sed -n 's/.*"Score": *\([0-9]*\).*/\1/p' tests/Aerolith.Tests/Data/golden.end.json)
golden_ok() { # output-file what
  tr -d '\r' <"$1" | grep -E '^replay ' | tail -1
  tr -d '\r' <"$1" | grep -q "played $golden_frames frames to the recorded end: score $golden_score," ||
    fail "$2: the golden replay did not play to its recorded end ($golden_frames frames, score $golden_score)"
}

clean_log() { # log what
  local log=$1
  need "$log" "$2's log"
  [ -e "$log" ] || return 0
  if grep -nE '(^| )error: |exception|raylib error' "$log" >&2; then
    fail "$2's log has errors (above)"
  fi
  grep -q 'window closed' "$log" || fail "$2 did not close its window cleanly (no 'window closed' in its log)"
  grep -q 'stopped after 30 frames' "$log" || fail "$2 did not draw its 30 frames"
}

common_files() { # dir what
  need "$1/README.txt" "$2's README"
  grep -q "Aerolith $version" "$1/README.txt" 2>/dev/null || fail "$2's README does not name version $version"
  licences "$1" "$2"
}

# The game's own licence, and a notice for everything the archive carries: each one named in
# NOTICES.txt, present, and under the licence NOTICES.txt gives it.
licences() { # dir what
  local dir=$1 what=$2 file licence pattern
  need "$dir/LICENSE.txt" "$what's licence"
  grep -q '^MIT License' "$dir/LICENSE.txt" 2>/dev/null || fail "$what: LICENSE.txt is not the MIT licence"
  need "$dir/NOTICES.txt" "$what's notices"
  [ -e "$dir/NOTICES.txt" ] || return 0
  grep -q "Aerolith $version" "$dir/NOTICES.txt" || fail "$what: NOTICES.txt does not name version $version"
  for pair in 'LICENSE-raylib.txt=zlib' 'LICENSE-Raylib-cs.txt=zlib' 'LICENSE-dotnet.txt=MIT' \
    'LICENSE-System.IO.Hashing.txt=MIT' 'LICENSE-OpenSans.txt=Apache' 'LICENSE-DroidSansFallback.txt=Apache'; do
    file=${pair%%=*} licence=${pair#*=}
    need "$dir/$file" "$what's notice $file"
    grep -qE "(zlib|MIT|Apache) .* $file" "$dir/NOTICES.txt" || fail "$what: NOTICES.txt does not list $file"
    case "$licence" in
      zlib) pattern='This notice may not be removed or altered from any source distribution' ;;
      MIT) pattern='Permission is hereby granted, free of charge' ;;
      Apache) pattern='Apache License, Version 2.0' ;;
    esac
    grep -q "$pattern" "$dir/$file" 2>/dev/null || fail "$what: $file does not hold the $licence licence's text"
  done
  for file in "$dir"/LICENSE-*.txt; do
    grep -q " $(basename "$file")" "$dir/NOTICES.txt" || fail "$what: $(basename "$file") is not listed in NOTICES.txt"
  done
}

game_files() { # dir what
  for f in game enemies items skills; do need "$1/Data/$f.json" "$2's data file $f.json"; done
  need "$1/Fonts/DroidSansFallbackFull.ttf" "$2's Chinese font"
  need "$1/Fonts/OpenSans-Regular.ttf" "$2's Latin font"
}

check_linux() {
  local archive=$1 dir=$work/linux
  mkdir -p "$dir"
  tar -C "$dir" -xzf "$archive"
  local game=$dir/aerolith-$version-linux-x64
  common_files "$game" linux-x64
  game_files "$game" linux-x64
  [ -x "$game/aerolith" ] || fail "linux-x64: aerolith is not executable"
  need "$game/aerolith.png" "linux-x64: the icon"
  [ "$(head -c 24 "$game/aerolith.png" | od -An -tx1 -j16 | tr -d ' \n')" = "0000010000000100" ] || fail "linux-x64: the icon is not a 256 x 256 PNG"
  for line in 'Type=Application' 'Name=Aerolith' 'Exec=' 'Icon=aerolith' 'Categories=Game;ActionGame;' 'Terminal=false'; do
    grep -q "^$line" "$game/aerolith.desktop" 2>/dev/null || fail "linux-x64: aerolith.desktop lacks '$line'"
  done
  display || return 0
  local status tries=0
  while :; do
    status=0
    tries=$((tries + 1))
    (cd "$game" && ./aerolith --data-dir "$dir/data" --screenshot "$dir/menu.png" --frames 30 >"$dir/out.txt" 2>&1) || status=$?
    # A crash inside raylib's window creation under heavy CPU load is a known start-up fault
    # (being mended apart from the release work): such a start is tried again, and said so.
    if [ "$status" -eq 139 ] && [ "$tries" -lt 3 ] && ! grep -q 'first frame after' "$dir/data/aerolith.log" 2>/dev/null; then
      echo "check: linux-x64: the start crashed (signal 11) before its first frame; starting again"
      continue
    fi
    break
  done
  [ "$status" -eq 0 ] || { cat "$dir/out.txt" >&2; fail "linux-x64: the game exited with $status"; }
  tool check-screenshot "$dir/menu.png" || fail "linux-x64: the menu's screenshot shows no picture"
  clean_log "$dir/data/aerolith.log" linux-x64
  local summary
  summary=$(cd "$game" && ./aerolith --headless --frames 120 --data-dir "$dir/data" 2>&1 | tail -1) || true
  echo "$summary"
  [[ "$summary" == "headless: 120 frames, "*" 0 exceptions, "* ]] || fail "linux-x64: the headless run did not report 120 clean frames"
  [ -n "$(ls "$dir/data/cache" 2>/dev/null)" ] || fail "linux-x64: the first start left no kit cache"
  (cd "$game" && ./aerolith --headless --replay "$golden" --data-dir "$dir/data" >"$dir/replay.txt" 2>&1) || true
  golden_ok "$dir/replay.txt" linux-x64
}

check_windows() {
  local archive=$1 dir=$work/windows
  mkdir -p "$dir"
  unzip -q "$archive" -d "$dir"
  local game=$dir/aerolith-$version-win-x64
  common_files "$game" win-x64
  game_files "$game" win-x64
  need "$game/aerolith.exe" "win-x64: aerolith.exe"
  file "$game/aerolith.exe" | grep -q '(GUI)' || fail "win-x64: aerolith.exe is a console program (a double-click would open a console window)"
  grep -q $'\r$' "$game/README.txt" || fail "win-x64: README.txt does not have Windows line ends"
  command -v wine >/dev/null || { fail "wine is not installed (Debian: apt-get install wine64)"; return 0; }
  display || return 0
  local base=$failures
  (
    export WINEPREFIX=$dir/prefix WINEDEBUG=-all
    # A prefix without the .NET Framework and browser installers (nothing here needs them).
    WINEDLLOVERRIDES="mscoree,mshtml=" wine wineboot -i >/dev/null 2>&1
    wine reg add 'HKCU\Software\Wine\X11 Driver' /v Managed /d N /f >/dev/null 2>&1
    export WINEDLLOVERRIDES="winealsa.drv=d" DOTNET_EnableWriteXorExecute=0
    local data status=0
    data=$(winepath -w "$dir/数据")
    (cd "$game" && wine aerolith.exe --data-dir "$data" --screenshot 'menu.png' --frames 30 >"$dir/out.txt" 2>&1) || status=$?
    mv "$game/menu.png" "$dir/menu.png" 2>/dev/null || true
    [ "$status" -eq 0 ] || echo "check: win-x64: Wine ended the window run with status $status; the game's own lines decide"
    tool check-screenshot "$dir/menu.png" || fail "win-x64: the menu's screenshot shows no picture"
    clean_log "$dir/数据/aerolith.log" win-x64
    (cd "$game" && wine aerolith.exe --headless --verbose --frames 120 --data-dir "$data" >"$dir/headless.txt" 2>&1) || true
    tr -d '\r' <"$dir/headless.txt" | tail -2
    grep -q '^headless: 120 frames, .* 0 exceptions, ' "$dir/headless.txt" || fail "win-x64: the headless run did not report 120 clean frames"
    grep -q "data folder: .*数据" "$dir/headless.txt" || fail "win-x64: the console output is not UTF-8 (the data folder's Chinese name did not come through)"
    cp "$golden" "$dir/golden.aerorep"
    (cd "$game" && wine aerolith.exe --headless --replay "$(winepath -w "$dir/golden.aerorep")" --data-dir "$data" >"$dir/replay.txt" 2>&1) || true
    golden_ok "$dir/replay.txt" win-x64
    (cd "$game" && wine aerolith.exe --help 2>&1) | head -1 | grep -q '^Aerolith - ' || fail "win-x64: --help printed nothing to the console"
    wineserver -k 2>/dev/null || true
    exit $((failures - base))
  ) || failures=$((failures + $?))
}

check_macos() {
  local archive=$1 arch=$2 dir=$work/macos-$2
  mkdir -p "$dir"
  unzip -q "$archive" -d "$dir"
  local folder=$dir/aerolith-$version-osx-$arch
  local contents=$folder/Aerolith.app/Contents
  common_files "$folder" "osx-$arch"
  game_files "$contents/MacOS" "osx-$arch"
  grep -q 'Open Anyway' "$folder/README.txt" 2>/dev/null || fail "osx-$arch: the README does not say how to open an unsigned app"
  [ -x "$contents/MacOS/aerolith" ] || fail "osx-$arch: Contents/MacOS/aerolith is missing or not executable"
  [ "$(head -c 4 "$contents/Resources/aerolith.icns" 2>/dev/null)" = icns ] || fail "osx-$arch: Contents/Resources/aerolith.icns is not an icon file"
  local plist=$contents/Info.plist key value
  need "$plist" "osx-$arch: Info.plist"
  for pair in CFBundleExecutable=aerolith CFBundleIdentifier=org.lanternyard.aerolith CFBundleName=Aerolith \
    "CFBundleShortVersionString=$version" CFBundleIconFile=aerolith.icns CFBundlePackageType=APPL; do
    key=${pair%%=*} value=${pair#*=}
    grep -A1 "<key>$key</key>" "$plist" | grep -q "<string>$value</string>" || fail "osx-$arch: Info.plist does not say $key = $value"
  done
  local min_os
  min_os=$(grep -A1 '<key>LSMinimumSystemVersion</key>' "$plist" | sed -n 's/.*<string>\(.*\)<\/string>.*/\1/p')
  tool check-macho "$arch" --min-os "${min_os:-0.0}" "$contents/MacOS/aerolith" "$contents"/MacOS/*.dylib || fail "osx-$arch: a binary of the bundle would not start (above)"
}

version=$(dotnet msbuild src/Aerolith.Desktop/Aerolith.Desktop.csproj -getProperty:Version)
for archive in "$@"; do
  start=$SECONDS
  before=$failures
  case "$(basename "$archive")" in
    aerolith-"$version"-linux-x64.tar.gz) check_linux "$archive" ;;
    aerolith-"$version"-win-x64.zip) check_windows "$archive" ;;
    aerolith-"$version"-osx-x64.zip) check_macos "$archive" x64 ;;
    aerolith-"$version"-osx-arm64.zip) check_macos "$archive" arm64 ;;
    *) fail "$(basename "$archive") is not an archive of version $version" ;;
  esac
  if [ "$failures" -eq "$before" ]; then
    echo "check: $(basename "$archive") passed in $((SECONDS - start)) s"
  fi
done
[ "$failures" -eq 0 ] || { echo "check: $failures problems" >&2; exit 1; }
