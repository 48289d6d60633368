#!/usr/bin/env bash
# Installs a published Vonteka for the current user, into the XDG folders:
#   the program      $XDG_DATA_HOME/vonteka/app/      (default ~/.local/share)
#   the command      ~/.local/bin/vonteka             (a link to the program)
#   the menu entry   $XDG_DATA_HOME/applications/vonteka.desktop
#   the icon         $XDG_DATA_HOME/icons/hicolor/128x128/apps/vonteka.png
# Usage: packaging/install.sh [PUBLISH_DIR]     (default: out/linux-x64, as the README publishes)
#        packaging/install.sh --uninstall
set -euo pipefail

data="${XDG_DATA_HOME:-$HOME/.local/share}"
bin="$HOME/.local/bin"
app="$data/vonteka/app"
entry="$data/applications/vonteka.desktop"
icon="$data/icons/hicolor/128x128/apps/vonteka.png"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf -- "$app"
  rm -f -- "$bin/vonteka" "$entry" "$icon"
  echo "vonteka: uninstalled"
  exit 0
fi

source="${1:-out/linux-x64}"
if [ ! -x "$source/vonteka" ] || [ ! -d "$source/Resources" ]; then
  echo "vonteka: $source holds no published program (run the README's publish command first)" >&2
  exit 2
fi

# A fresh copy beside the old one, then swapped in: an interrupted install leaves the old one whole.
mkdir -p -- "$data/vonteka" "$bin" "$(dirname -- "$entry")" "$(dirname -- "$icon")"
staging="$(mktemp -d -- "$data/vonteka/app.XXXXXX")"
cp -R -- "$source/." "$staging/"
rm -rf -- "$app.old"
if [ -d "$app" ]; then mv -- "$app" "$app.old"; fi
mv -- "$staging" "$app"
rm -rf -- "$app.old"

ln -sfn -- "$app/vonteka" "$bin/vonteka"
cp -- "$app/Resources/Images/icons/icon_1.png" "$icon"
cat > "$entry" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Vonteka
Comment=A falling-block puzzle game on a retro handheld console
Exec="$app/vonteka"
Icon=vonteka
Terminal=false
Categories=Game;BlocksGame;
StartupWMClass=Vonteka
DESKTOP
command -v update-desktop-database >/dev/null && update-desktop-database -q "$(dirname -- "$entry")" || true
echo "vonteka: installed in $app; run it as vonteka (from $bin) or from the menu"
