#!/usr/bin/env bash
# Installs a published Vonteka for the current user, into the XDG folders (data: $XDG_DATA_HOME,
# default ~/.local/share), under the application id com.korvestin.vonteka:
#   the program      DATA/vonteka/app/
#   the command      ~/.local/bin/vonteka                   (a link to the program)
#   the menu entry   DATA/applications/com.korvestin.vonteka.desktop
#   the icons        DATA/icons/hicolor/SIZExSIZE/apps/com.korvestin.vonteka.png (64, 128, 256, 512)
#   the metainfo     DATA/metainfo/com.korvestin.vonteka.metainfo.xml (software centres read it)
# Usage: packaging/install.sh [PUBLISH_DIR]     (default: out/linux-x64, as the README publishes)
#        packaging/install.sh --uninstall       (removes those, and the folders the install made
#                                                that are empty then; saved games stay)
set -euo pipefail

id=com.korvestin.vonteka
here="$(cd -- "$(dirname -- "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
bin="$HOME/.local/bin"
app="$data/vonteka/app"
entry="$data/applications/$id.desktop"
metainfo="$data/metainfo/$id.metainfo.xml"
icons="$data/icons/hicolor"
sizes=(64 128 256 512)
# What the install made, for --uninstall; inside the program's folder, so it goes with it.
made_list="$app/.installed-folders"

# Earlier versions named the menu entry and the icon plainly "vonteka".
old_files=("$data/applications/vonteka.desktop" "$icons/128x128/apps/vonteka.png")

if [ "${1:-}" = "--uninstall" ]; then
  made=()
  if [ -f "$made_list" ]; then mapfile -t made < "$made_list"; fi
  rm -rf -- "$app"
  rm -f -- "$bin/vonteka" "$entry" "$metainfo" "${old_files[@]}"
  for size in "${sizes[@]}"; do rm -f -- "$icons/${size}x$size/apps/$id.png"; done
  # The menu's cache is brought up to date, or goes with the last entry of its folder.
  apps="$data/applications"
  if compgen -G "$apps/*.desktop" >/dev/null; then
    command -v update-desktop-database >/dev/null && update-desktop-database -q "$apps" || true
  else
    rm -f -- "$apps/mimeinfo.cache"
  fi
  # Deepest first; a folder that holds anything else stays.
  for ((i = ${#made[@]} - 1; i >= 0; i--)); do rmdir -- "${made[i]}" 2>/dev/null || true; done
  echo "vonteka: uninstalled"
  kept=()
  for folder in "${XDG_CONFIG_HOME:-$HOME/.config}/vonteka" "$data/vonteka" "${XDG_CACHE_HOME:-$HOME/.cache}/vonteka"; do
    if [ -d "$folder" ]; then kept+=("$folder"); fi
  done
  if [ ${#kept[@]} -gt 0 ]; then
    echo "vonteka: your settings, records and boards stay in: ${kept[*]} (delete them to forget them)"
  fi
  exit 0
fi

source="${1:-out/linux-x64}"
if [ ! -x "$source/vonteka" ] || [ ! -d "$source/Resources" ]; then
  echo "vonteka: $source holds no published program (run the README's publish command first)" >&2
  exit 2
fi
case "$data$HOME" in
  *$'\n'*) echo "vonteka: cannot install under a folder whose name holds a line break" >&2; exit 2 ;;
esac

# The folders made here (and not there before), parents first.
made=()
if [ -f "$made_list" ]; then mapfile -t made < "$made_list"; fi
make_folders() {
  local folder path missing
  for folder in "$@"; do
    missing=()
    path="$folder"
    while [ ! -d "$path" ]; do missing=("$path" "${missing[@]}"); path="$(dirname -- "$path")"; done
    for path in "${missing[@]}"; do mkdir -- "$path"; made+=("$path"); done
  done
}
make_folders "$data/vonteka" "$bin" "$(dirname -- "$entry")" "$(dirname -- "$metainfo")"
for size in "${sizes[@]}"; do make_folders "$icons/${size}x$size/apps"; done

# A fresh copy beside the old one, then swapped in: an interrupted install leaves the old one whole.
staging="$(mktemp -d -- "$data/vonteka/app.XXXXXX")"
cp -R -- "$source/." "$staging/"
printf '%s\n' "${made[@]}" > "$staging/.installed-folders"
rm -rf -- "$app.old"
if [ -d "$app" ]; then mv -- "$app" "$app.old"; fi
mv -- "$staging" "$app"
rm -rf -- "$app.old"

# The Exec value: quoted as the desktop-entry rules say (\ " ` $ escaped inside the quotes), % as
# %%, then every backslash doubled again for the string value the line is.
exec_value() {
  local s=$1
  s=${s//\\/\\\\}
  s=${s//\"/\\\"}
  s=${s//\`/\\\`}
  s=${s//\$/\\\$}
  s="\"$s\""
  s=${s//%/%%}
  printf '%s' "${s//\\/\\\\}"
}

ln -sfn -- "$app/vonteka" "$bin/vonteka"
rm -f -- "${old_files[@]}"
for size in "${sizes[@]}"; do cp -- "$here/icons/hicolor/${size}x$size/apps/$id.png" "$icons/${size}x$size/apps/$id.png"; done
cp -- "$here/linux/$id.metainfo.xml" "$metainfo"
# The packaged entry, its Exec line naming this program where it is.
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec=%s\n' "$(exec_value "$app/vonteka")" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/linux/$id.desktop" > "$entry"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$(dirname -- "$entry")" || true
echo "vonteka: installed in $app; run it as vonteka (from $bin) or from the menu"
case ":${PATH:-}:" in
  *":$bin:"*) ;;
  *) echo "vonteka: $bin is not on your PATH, so the vonteka command is not found yet; add it with"
     echo "  echo 'export PATH=\"\$HOME/.local/bin:\$PATH\"' >> ~/.profile"
     echo "and log in again (or run $bin/vonteka meanwhile)" ;;
esac
