#!/usr/bin/env bash
# Builds the player's archives of the game: self-contained (no .NET needed on the player's
# machine), one per system, named with the version defined in Directory.Build.props.
#
#   release/build.sh [--out DIR] [--no-ready-to-run] [--bare-window] [RID ...]
#
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all four). Output (default artifacts/release):
#   aerolith-VERSION-linux-x64.tar.gz   folder with the game, a .desktop entry and a PNG icon
#   aerolith-VERSION-win-x64.zip        folder with aerolith.exe (and the runtime's files) at its top
#   aerolith-VERSION-osx-x64.zip        Aerolith.app (ad-hoc signed) and the README
#   aerolith-VERSION-osx-arm64.zip      the same for Apple silicon
# --no-ready-to-run  leaves the code to the JIT (to measure what precompiling gains)
# --bare-window      also builds the launch benchmark's bare window the same way, into DIR/bare-window-RID
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/release
ready_to_run=true
bare=false
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --no-ready-to-run) ready_to_run=false; shift ;;
    --bare-window) bare=true; shift ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    *) echo "release: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

for tool in zip tar; do
  command -v "$tool" >/dev/null || { echo "release: '$tool' is needed (Debian: apt-get install $tool)" >&2; exit 1; }
done

version=$(dotnet msbuild src/Aerolith.Desktop/Aerolith.Desktop.csproj -getProperty:Version)
[ -n "$version" ] || { echo "release: no Version in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "release: Aerolith $version for ${rids[*]} into $out"

# The icon is painted by the game's own art kit, now.
dotnet build release/Aerolith.Release -c Release -v quiet -nologo >/dev/null
dotnet release/Aerolith.Release/bin/Release/net10.0/aerolith-release.dll icon "$work/icon"

# One executable file holding the runtime and the game, beside the native raylib library and
# the data; on Windows the plain folder layout instead, since a single-file bundle does not
# start under Wine, where CI runs the Windows build.
publish() { # project rid folder [extra msbuild properties...]
  local project=$1 rid=$2 folder=$3 single=true
  shift 3
  [ "${rid%%-*}" = win ] && single=false
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:PublishSingleFile="$single" -p:PublishReadyToRun="$ready_to_run" -p:DebugType=none \
    -p:GenerateDocumentationFile=false "$@" -o "$folder" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "release: publishing $project for $rid failed" >&2; exit 1; }
  rm -f "$folder"/*.pdb
  if $single; then
    rm -f "$folder"/*.runtimeconfig.json # inside the executable already
  fi
}

licences() { # folder: the game's own licence and the notices of everything it carries
  cp LICENSE "$1/LICENSE.txt"
  cp src/Aerolith.Desktop/Fonts/LICENSE-*.txt release/notices/LICENSE-*.txt "$1/"
  sed -e "s/@VERSION@/$version/g" release/notices/NOTICES.txt >"$1/NOTICES.txt"
}

player_readme() { # system (linux, windows or macos) file
  sed -e "s/@VERSION@/$version/g" release/README-player.md | awk -v wanted="$1" '
    /^<!-- only / { keep = ($3 == wanted); next }
    /^<!-- all -->/ { keep = 1; next }
    BEGIN { keep = 1 }
    keep' >"$2"
}

for rid in "${rids[@]}"; do
  start=$SECONDS
  name="aerolith-$version-$rid"
  stage="$work/$rid"
  rm -rf "$stage"
  case "$rid" in
    linux-x64)
      dir="$stage/$name"
      publish src/Aerolith.Desktop "$rid" "$dir"
      cp "$work/icon/aerolith.png" "$dir/aerolith.png"
      cp release/linux/aerolith.desktop "$dir/aerolith.desktop"
      cp release/linux/add-to-menu.sh "$dir/add-to-menu.sh"
      chmod +x "$dir/aerolith" "$dir/add-to-menu.sh"
      licences "$dir"
      player_readme linux "$dir/README.txt"
      archive="$out/$name.tar.gz"
      tar -C "$stage" --owner=0 --group=0 -czf "$archive" "$name"
      ;;
    win-x64)
      dir="$stage/$name"
      publish src/Aerolith.Desktop "$rid" "$dir" -p:ApplicationIcon="$work/icon/aerolith.ico"
      licences "$dir"
      player_readme windows "$dir/README.txt"
      sed -i 's/$/\r/' "$dir/README.txt" "$dir/NOTICES.txt" "$dir"/LICENSE*.txt # Notepad's line ends
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$stage" && zip -qr -9 "$archive" "$name")
      ;;
    osx-x64|osx-arm64)
      dir="$stage/$name"
      app="$dir/Aerolith.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      # The SDK signs the executable ad hoc as it publishes it; the check below proves it is intact.
      publish src/Aerolith.Desktop "$rid" "$app/Contents/MacOS"
      cp "$work/icon/aerolith.icns" "$app/Contents/Resources/aerolith.icns"
      sed -e "s/@VERSION@/$version/g" release/macos/Info.plist >"$app/Contents/Info.plist"
      printf 'APPL????' >"$app/Contents/PkgInfo"
      chmod +x "$app/Contents/MacOS/aerolith"
      licences "$dir"
      player_readme macos "$dir/README.txt"
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$stage" && zip -qry -9 "$archive" "$name")
      ;;
  esac
  echo "release: $(basename "$archive") ($(du -h "$archive" | cut -f1)) in $((SECONDS - start)) s"

  if $bare; then
    publish bench/Aerolith.BareWindow "$rid" "$out/bare-window-$rid"
    echo "release: the bare window for the launch benchmark in $out/bare-window-$rid"
  fi
done
