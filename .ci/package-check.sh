#!/usr/bin/env bash
# Packages the four downloads once, then runs the unpacked Linux game and server the way a player and an
# operator would: no .NET SDK on the PATH, no DOTNET_ROOT, a read-only program folder. The Windows and macOS
# archives cannot run here; they are checked for their executable and native libraries.
# PACKAGE_CHECK_KEEP=DIR keeps the archives and the screenshot there.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
for tool in zip unzip curl xvfb-run xdotool import convert; do
    command -v "$tool" >/dev/null 2>&1 || need+=("$tool")
done
if [ ${#need[@]} -gt 0 ]; then
    SUDO=""
    if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi
    $SUDO apt-get install -y -qq --no-install-recommends zip unzip curl xvfb xauth xdotool imagemagick libgl1-mesa-dri >/dev/null
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/cointoss-package-check.XXXXXX")
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill -KILL "$pid" 2>/dev/null || true; done
    chmod -R u+w "$work" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
dist=${PACKAGE_CHECK_KEEP:-$work/dist}
mkdir -p "$dist"

for target in linux-x64 server-linux-x64 win-x64 osx-arm64; do
    started=$(date +%s)
    DIST="$dist" deploy/package "$target" 2>&1 | grep -v 'warning NU1603' || { echo "packaging $target failed" >&2; exit 1; }
    echo "   ($target packaged in $(( $(date +%s) - started ))s)"
done
(cd "$dist" && sha256sum --quiet -c SHA256SUMS)
ls -l "$dist"/*.tar.gz "$dist"/*.zip

fail() { echo "package check: $*" >&2; exit 1; }
unpack() { # archive -> the folder inside it, made read-only
    local into=$work/unpacked-$(basename "$1")
    mkdir -p "$into"
    case "$1" in
        *.zip) unzip -q "$1" -d "$into" ;;
        *) tar -C "$into" -xzf "$1" ;;
    esac
    chmod -R a-w "$into"
    find "$into" -mindepth 1 -maxdepth 1 -type d
}

echo "== the Windows and macOS archives hold the executable and raylib"
zip_list=$(unzip -Z1 "$dist"/CoinToss-*-win-x64.zip)
for file in CoinToss.exe raylib.dll e_sqlite3.dll Content/Sounds/coin.wav licenses/raylib.txt README.txt; do
    grep -q "^CoinToss-[^/]*-win-x64/$file\$" <<<"$zip_list" || fail "win-x64 archive lacks $file"
done
tar_list=$(tar -tzf "$dist"/CoinToss-*-osx-arm64.tar.gz)
for file in CoinToss libraylib.dylib libe_sqlite3.dylib Content/Sounds/coin.wav licenses/raylib.txt README.txt; do
    grep -q "^CoinToss-[^/]*-osx-arm64/$file\$" <<<"$tar_list" || fail "osx-arm64 archive lacks $file"
done

# A bare environment: what a desktop session or systemd gives a program, without any .NET. Where the SDK
# put `dotnet` into /usr/bin, the PATH is a folder of the few system tools a program may call instead.
bare_path=/usr/bin:/bin
if PATH=$bare_path command -v dotnet >/dev/null 2>&1; then
    bare_path=$work/bare-bin
    mkdir -p "$bare_path"
    for tool in sh cat env ls uname xdg-open; do
        found=$(command -v "$tool" 2>/dev/null) && ln -s "$found" "$bare_path/$tool"
    done
fi
! PATH=$bare_path command -v dotnet >/dev/null 2>&1 || fail "dotnet is still on the bare PATH"
mkdir -p "$work/home"

echo "== the unpacked server answers a Connect"
server=$(unpack "$dist"/CoinToss.Server-*-linux-x64.tar.gz)
# Free ports for both listeners: a server already running on this machine keeps its own.
# exec: the pid kept is the server's own, so ending it (or the cleanup) reaches the server itself.
(exec env -i PATH="$bare_path" HOME="$work/home" LANG=C.UTF-8 "$server/CoinToss.Server" \
    --urls http://127.0.0.1:0 --Server:OperatorUrls http://127.0.0.1:0 \
    --data "$work/server-data") > "$work/server.log" 2>&1 &
pids+=($!)
server_pid=$!
# Two listeners log "Now listening on": the game's and the operator's; the game's answers a Connect.
url=""
reply=""
for _ in $(seq 1 100); do
    for candidate in $(sed -n 's/.*Now listening on: \(http:[^ ]*\).*/\1/p' "$work/server.log"); do
        reply=$(curl -s -X POST "$candidate/api/Connect" -d 'i=0&c=Connect&v=SampleGame')
        if [[ "$reply" == ok\|* ]]; then url=$candidate; break 2; fi
    done
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.2
done
[ -n "$url" ] || fail "the server did not answer a Connect (last reply: $reply): $(cat "$work/server.log")"
echo "   Connect at $url: ok"
kill -TERM "$server_pid"
wait "$server_pid" || true

echo "== the unpacked game shows its table under Xvfb"
game=$(unpack "$dist"/CoinToss-*-linux-x64.tar.gz)
for file in CoinToss libraylib.so cointoss.desktop cointoss.png install.sh uninstall.sh; do
    [ -e "$game/$file" ] || fail "linux-x64 archive lacks $file"
done
[ "$(identify -format '%w %h' "$game/cointoss.png")" = "256 256" ] || fail "the icon is not 256×256"

echo "== the unpacked game's own tosses replay to the same faces in another process"
mkdir -p "$work/toss-home"
env -i PATH=/usr/bin:/bin HOME="$work/toss-home" "$game/CoinToss" --headless --autotoss 1000 --seed 1 >"$work/autotoss.log" 2>&1 \
    || fail "--autotoss failed: $(tail -5 "$work/autotoss.log")"
grep -o 'Toss [A-Za-z0-9_-]\{16\}: [a-z]*' "$work/autotoss.log" | sed 's/^Toss //' >"$work/tosses.txt"
[ "$(wc -l <"$work/tosses.txt")" = 1000 ] || fail "--autotoss logged $(wc -l <"$work/tosses.txt") tosses, not 1000"
# shellcheck disable=SC2046 # one argument per code
env -i PATH=/usr/bin:/bin HOME="$work/toss-home" "$game/CoinToss" --replay $(cut -d: -f1 "$work/tosses.txt") >"$work/replayed.txt" \
    || fail "--replay refused a code the same build made"
cmp -s "$work/tosses.txt" "$work/replayed.txt" || fail "replayed faces differ: $(diff "$work/tosses.txt" "$work/replayed.txt" | head -5)"

echo "== install.sh puts the game under ~/.local and uninstall.sh takes it away"
installed=$work/install-home
mkdir -p "$installed"
env -i PATH=/usr/bin:/bin HOME="$installed" sh "$game/install.sh" >/dev/null
for file in .local/lib/CoinToss/CoinToss .local/bin/cointoss .local/share/applications/cointoss.desktop \
    .local/share/icons/hicolor/256x256/apps/cointoss.png; do
    [ -e "$installed/$file" ] || fail "install.sh did not make ~/$file"
done
grep -q "^Exec=\"$installed/.local/lib/CoinToss/CoinToss\"\$" "$installed/.local/share/applications/cointoss.desktop" \
    || fail "the menu entry does not start the installed program"
env -i PATH=/usr/bin:/bin HOME="$installed" sh "$installed/.local/lib/CoinToss/uninstall.sh" >/dev/null
# Caches of the desktop's own tools (icon theme, menu) may stay; they are not ours.
left=$(find "$installed" \( -type f -o -type l \) ! -name icon-theme.cache ! -name mimeinfo.cache)
[ -z "$left" ] || fail "uninstall.sh left: $left"

shot=$dist/package-check-game.png
cat > "$work/shows-game.sh" <<'CHECK'
#!/bin/bash
# shows-game.sh PNG: whether a capture of the 800×600 window shows the play screen; says what is missing.
mean() { convert "$1" -crop "$2" +repage -resize '1x1!' -format '%[fx:int(255*r)] %[fx:int(255*g)] %[fx:int(255*b)]' info:; }
# At 800×600 the Coins button (yellow) sits in the lower left, the felt (green) in the middle.
coins=($(mean "$1" 24x12+30+530))
felt=($(mean "$1" 40x20+200+380))
d=$(( (coins[0]-250)**2 + (coins[1]-194)**2 + (coins[2]-56)**2 ))
[ "$d" -lt 1600 ] || { echo "no yellow Coins button (mean ${coins[*]})"; exit 1; }
[ "${felt[1]}" -gt $(( felt[0] + 30 )) ] && [ "${felt[1]}" -gt $(( felt[2] + 30 )) ] || { echo "no green table (mean ${felt[*]})"; exit 1; }
CHECK
cat > "$work/game-run.sh" <<'RUN'
#!/bin/sh
# Inside xvfb-run: start the game bare, wait for its window, grab it until it shows the table (a loaded
# machine may take a while to start the game's own server and draw), then close the game.
env -i PATH="$BARE_PATH" HOME="$HOME_DIR" LANG=C.UTF-8 DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
    LP_NUM_THREADS=2 "$GAME" --scene game > "$LOG" 2>&1 &
game=$!
window=$(timeout 60 xdotool search --sync --onlyvisible --name '^CoinToss$' | head -n 1)
[ -n "$window" ] || { echo "no window"; kill -KILL "$game"; exit 1; }
for _ in $(seq 1 45); do
    sleep 1
    eval "$(xdotool getwindowgeometry --shell "$window")"
    import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$SHOT"
    "$CHECK" "$SHOT" >/dev/null && break
done
# Closing ends it as a player would; a game that ignores the request is killed.
kill -TERM "$game"
for _ in 1 2 3 4 5 6 7 8 9 10; do kill -0 "$game" 2>/dev/null || exit 0; sleep 0.3; done
kill -KILL "$game"
RUN
chmod +x "$work/game-run.sh" "$work/shows-game.sh"
BARE_PATH="$bare_path" HOME_DIR="$work/home" GAME="$game/CoinToss" LOG="$work/game.log" SHOT="$shot" CHECK="$work/shows-game.sh" \
    timeout 150 xvfb-run -a -s "-screen 0 1024x768x24" "$work/game-run.sh" || fail "the game did not run: $(cat "$work/game.log")"
verdict=$("$work/shows-game.sh" "$shot") || fail "$verdict in $shot"
[ -s "$work/home/.local/share/CoinToss/logs/cointoss.log" ] || fail "the game kept no log in the user's data folder"
echo "   window shows the table and the Coins button; screenshot $shot"
echo "== the unpacked game's launch against a bare Raylib-cs window (figures only; the benchmark holds the goal)"
dotnet build bench/CoinToss.Bench -c Release --nologo -v quiet > "$work/bench-build.log" 2>&1 \
    || fail "the benchmark did not build: $(cat "$work/bench-build.log")"
LP_NUM_THREADS=2 timeout 300 xvfb-run -a -s "-screen 0 1024x768x24" \
    dotnet bench/CoinToss.Bench/bin/Release/net10.0/CoinToss.Bench.dll launch --packaged "$game" --launches 1 \
    || fail "the launch benchmark could not run the unpacked game"
echo "== package check passed"
