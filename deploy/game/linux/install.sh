#!/bin/sh
# Installs this unpacked CoinToss for the current user: the program under ~/.local/lib/CoinToss, a
# "cointoss" command in ~/.local/bin, a menu entry and its icon. Needs no root. Run ./uninstall.sh to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/CoinToss
bin=$HOME/.local/bin
apps=$data_home/applications
icons=$data_home/icons/hicolor/256x256/apps

if [ "$here" != "$lib" ]; then
    rm -rf "$lib.new"
    mkdir -p "$lib.new"
    cp -R "$here"/. "$lib.new"/
    # A copy of a read-only download would stay read-only, and a later update or uninstall could not remove it.
    chmod -R u+w "$lib.new"
    rm -rf "$lib"
    mv "$lib.new" "$lib"
fi
mkdir -p "$bin" "$apps" "$icons"
ln -sf "$lib/CoinToss" "$bin/cointoss"
cp "$lib/cointoss.png" "$icons/cointoss.png"
# The entry names the program by its full path: ~/.local/bin is not on every desktop session's PATH.
sed "s|@EXEC@|\"$lib/CoinToss\"|" "$lib/cointoss.desktop" > "$apps/cointoss.desktop"
chmod 644 "$apps/cointoss.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
echo "CoinToss is installed: the applications menu lists it, and 'cointoss' starts it from $bin."
echo "Your game data stays in $data_home/CoinToss; ./uninstall.sh removes the program and keeps it."
