#!/usr/bin/env bash
# Builds the release archives a player downloads: dist/waystation-VERSION-RID.tar.gz (a .zip for Windows),
# each a self-contained, ReadyToRun build of the program with its assets, the player's README and the
# licence notices of what it ships. The version is the program's own (--version prints it).
#   ./release.sh                  every system below
#   ./release.sh linux-x64 ...    only these
# linux-arm64 is not built: the window library's package ships no native library for it.
set -euo pipefail
cd "$(dirname "$0")"

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)

project=src/Waystation.Desktop/Waystation.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
[ -n "$version" ] || { echo "release: the project has no version" >&2; exit 1; }

out=dist
work=artifacts/release
mkdir -p "$out"

for rid in "${rids[@]}"; do
  if [[ "$rid" == win-* ]] && ! command -v zip >/dev/null 2>&1; then
    echo "release: the Windows archive needs zip (apt-get install zip)" >&2; exit 1
  fi
  case "$rid" in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;;
    *) echo "release: unknown system '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  name="waystation-$version-$rid"
  dir="$work/$name"
  echo "release: building $name"
  rm -rf "$dir"
  # Self-contained: the player needs no .NET. ReadyToRun: the code is compiled ahead, so the first
  # frames do not wait for the just-in-time compiler. The designer's balance report (and its plotting
  # libraries) stays in the source build.
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:WithBalance=false -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$dir" -nologo -v quiet
  [ -d "$dir/Assets" ] || { echo "release: $rid: the build has no Assets folder" >&2; exit 1; }
  case "$rid" in
    win-*) native="$dir/raylib.dll" ;;
    osx-*) native="$dir/libraylib.dylib" ;;
    *) native="$dir/libraylib.so" ;;
  esac
  [ -f "$native" ] || { echo "release: $rid: the window library $(basename "$native") is missing" >&2; exit 1; }

  cp packaging/README.txt "$dir/README.txt"
  mkdir -p "$dir/licences"
  cp packaging/licences/*.txt "$dir/licences/"
  if [[ "$rid" == linux-* ]]; then
    cp packaging/linux/waystation.desktop "$dir/waystation.desktop"
    cp packaging/linux/install-desktop-entry.sh "$dir/install-desktop-entry.sh"
    chmod +x "$dir/install-desktop-entry.sh" "$dir/Waystation"
    cp src/Waystation.Desktop/Assets/Icon/waystation.png "$dir/waystation.png"
  fi
  [[ "$rid" == osx-* ]] && chmod +x "$dir/Waystation"

  if [[ "$rid" == win-* ]]; then
    archive="$out/$name.zip"
    rm -f "$archive"
    (cd "$work" && zip -qr -X "../../$archive" "$name")
  else
    archive="$out/$name.tar.gz"
    tar -C "$work" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$name"
  fi
  echo "release: $archive $(du -h "$archive" | cut -f1)"
done
