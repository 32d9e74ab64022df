#!/bin/sh
# Removes what install.sh put under ~/.local. The player's data ($XDG_DATA_HOME/CoinToss) and settings
# (~/.config/CoinToss) stay; delete them by hand to forget the game's progress.
set -eu
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/CoinToss
link=$HOME/.local/bin/cointoss
if [ -L "$link" ] && [ "$(readlink "$link")" = "$lib/CoinToss" ]; then
    rm -f "$link"
fi
rm -f "$data_home/applications/cointoss.desktop" "$data_home/icons/hicolor/256x256/apps/cointoss.png"
rm -rf "$lib"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
echo "CoinToss is uninstalled. Your game data is still in $data_home/CoinToss."
