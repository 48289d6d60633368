#!/usr/bin/env bash
# Builds a Debian package of a published linux-x64 Vonteka with dpkg-deb:
#   OUT/vonteka_VERSION_amd64.deb   the program in /usr/lib/vonteka, the command /usr/games/vonteka,
#                                   the menu entry, icons and metainfo under /usr/share
# Usage: packaging/linux/make-deb.sh [PUBLISH_DIR [OUT]]   (default: out/linux-x64 and out)
set -euo pipefail

id=com.korvestin.vonteka
here="$(cd -- "$(dirname -- "$0")" && pwd)"
packaging="$(dirname -- "$here")"
repo="$(dirname -- "$packaging")"
source="${1:-out/linux-x64}"
out="${2:-out}"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props")"
if [ ! -x "$source/vonteka" ] || [ ! -d "$source/Resources" ]; then
  echo "vonteka: $source holds no published program (run the README's publish command first)" >&2
  exit 2
fi

root="$(mktemp -d)"
trap 'rm -rf -- "$root"' EXIT
mkdir -p "$root/DEBIAN" "$root/usr/lib/vonteka" "$root/usr/games" "$root/usr/share/applications" \
  "$root/usr/share/metainfo" "$root/usr/share/doc/vonteka" "$root/usr/share/lintian/overrides"
cp -R -- "$source/." "$root/usr/lib/vonteka/"
ln -s ../lib/vonteka/vonteka "$root/usr/games/vonteka"
# Raylib's and SkiaSharp's libraries come with their symbol tables; the package carries none.
strip --strip-unneeded --remove-section=.comment --remove-section=.note -- "$root/usr/lib/vonteka/libraylib.so" "$root/usr/lib/vonteka/libSkiaSharp.so"
for size in 64 128 256 512; do
  mkdir -p "$root/usr/share/icons/hicolor/${size}x$size/apps"
  cp -- "$packaging/icons/hicolor/${size}x$size/apps/$id.png" "$root/usr/share/icons/hicolor/${size}x$size/apps/"
done
cp -- "$here/$id.metainfo.xml" "$root/usr/share/metainfo/"
cp -- "$here/$id.desktop" "$root/usr/share/applications/"
cp -- "$here/copyright" "$root/usr/share/doc/vonteka/copyright"
printf 'vonteka (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Korvestin <games@korvestin.example>  %s\n' \
  "$version" "$version" "$(date -u -R -d @"${SOURCE_DATE_EPOCH:-$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)}")" \
  | gzip -9n > "$root/usr/share/doc/vonteka/changelog.gz"
cp -- "$here/lintian-overrides" "$root/usr/share/lintian/overrides/vonteka"
find "$root" -type d -exec chmod 755 {} +
find "$root/usr" -type f -exec chmod 644 {} +
chmod 755 "$root/usr/lib/vonteka/vonteka"
cat > "$root/DEBIAN/control" <<CONTROL
Package: vonteka
Version: $version
Architecture: amd64
Maintainer: Korvestin <games@korvestin.example>
Installed-Size: $(du -sk "$root/usr" | cut -f1)
Depends: libc6 (>= 2.35), libstdc++6, libgcc-s1, libicu72 | libicu74 | libicu76, libgl1, libx11-6, libxi6, libxrandr2, libxcursor1, libxinerama1
Section: games
Priority: optional
Homepage: https://korvestin.example/vonteka/
Description: falling-block puzzle game on a retro handheld console
 Turn and drop falling pieces of three, four or five cells to fill rows on the
 screen of a yellow handheld console drawn on the desktop, in Endless Mode or
 in Stage Mode with maps to clear.
CONTROL
mkdir -p -- "$out"
deb="$out/vonteka_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "vonteka: made $deb"
