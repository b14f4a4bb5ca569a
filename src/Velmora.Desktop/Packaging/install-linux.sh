#!/bin/sh
# Installs the Linux build for the current user, or removes it:
#   ./install-linux.sh [path/to/Velmora.Desktop]   the game as ~/.local/bin/velmora, its menu entry and icons
#   ./install-linux.sh --uninstall                 removes those (settings and saved data stay: see the README)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
bin="${XDG_BIN_HOME:-$HOME/.local/bin}"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
sizes="16 22 24 32 48 64 128 256 512"

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$bin/velmora" "$share/applications/velmora.desktop"
    for size in $sizes; do
        rm -f "$share/icons/hicolor/${size}x${size}/apps/velmora.png"
    done
    # The native libraries the single file unpacked on its first start.
    rm -rf "${DOTNET_BUNDLE_EXTRACT_BASE_DIR:-$HOME/.net}/Velmora.Desktop"
    echo "Velmora removed."
    exit 0
fi

game="${1:-$here/../../../artifacts/publish/linux-x64/Velmora.Desktop}"
if [ ! -f "$game" ]; then
    echo "No game at $game: build it first (dotnet publish src/Velmora.Desktop -p:PublishProfile=linux-x64) or name it." >&2
    exit 1
fi
mkdir -p "$bin" "$share/applications"
install -m 755 "$game" "$bin/velmora"
sed "s|^Exec=velmora$|Exec=\"$bin/velmora\"|" "$here/velmora.desktop" > "$share/applications/velmora.desktop"
for size in $sizes; do
    install -D -m 644 "$here/icons/velmora-$size.png" "$share/icons/hicolor/${size}x${size}/apps/velmora.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "Velmora installed: $bin/velmora, with its menu entry."
