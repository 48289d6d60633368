#!/usr/bin/env bash
# Builds the macOS application bundles from the osx-arm64 and osx-x64 publishes (README "Installing"):
#   OUT/Vonteka-arm64.app from OUT/osx-arm64, OUT/Vonteka-x64.app from OUT/osx-x64
# each with the program and its libraries in Contents/MacOS, the game's resources and the icon in
# Contents/Resources, and an Info.plist with the product version and the minimum macOS that
# Raylib's library declares. The executable stays as the SDK signed it.
# Usage: packaging/macos/make-bundles.sh [OUT]      (default: out)
set -euo pipefail

here="$(cd -- "$(dirname -- "$0")" && pwd)"
repo="$(cd -- "$here/../.." && pwd)"
out="${1:-out}"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props")"

# The minimum macOS a 64-bit Mach-O file declares (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX), as X.Y.
minimum_macos() {
  local file=$1 ncmds offset cmd size version=""
  u32() { od -An -t u4 -j "$1" -N 4 -- "$file" | tr -d ' '; }
  [ "$(u32 0)" = 4277009103 ] || { echo "vonteka: $file is not a 64-bit Mach-O file" >&2; return 1; }
  ncmds=$(u32 16)
  offset=32
  for ((i = 0; i < ncmds; i++)); do
    cmd=$(u32 "$offset")
    size=$(u32 $((offset + 4)))
    case $cmd in
      50) version=$(u32 $((offset + 12))) ;; # LC_BUILD_VERSION: platform, then minos
      36) version=$(u32 $((offset + 8))) ;;  # LC_VERSION_MIN_MACOSX
    esac
    if [ -n "$version" ]; then
      echo "$((version >> 16)).$(((version >> 8) & 255))"
      return 0
    fi
    offset=$((offset + size))
  done
  echo "vonteka: $file declares no minimum macOS" >&2
  return 1
}

made=0
for arch in arm64 x64; do
  publish="$out/osx-$arch"
  if [ ! -x "$publish/vonteka" ] || [ ! -d "$publish/Resources" ]; then
    echo "vonteka: $publish holds no published program (publish with -r osx-$arch -o $publish first)" >&2
    continue
  fi
  bundle="$out/Vonteka-$arch.app"
  rm -rf -- "$bundle"
  mkdir -p -- "$bundle/Contents/MacOS" "$bundle/Contents/Resources"
  cp -R -- "$publish/." "$bundle/Contents/MacOS/"
  rm -rf -- "$bundle/Contents/MacOS/Resources"
  cp -R -- "$publish/Resources/." "$bundle/Contents/Resources/"
  cp -- "$repo/packaging/icons/vonteka.icns" "$bundle/Contents/Resources/vonteka.icns"
  minimum="$(minimum_macos "$publish/libraylib.dylib")"
  sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" "$here/Info.plist" > "$bundle/Contents/Info.plist"
  printf 'APPL????' > "$bundle/Contents/PkgInfo"
  echo "vonteka: made $bundle (macOS $minimum or later)"
  made=$((made + 1))
done
[ "$made" -gt 0 ] || exit 2
