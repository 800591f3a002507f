#!/bin/sh
# Puts Brindle in the desktop's application menu, pointing at the folder this script is in.
# Run it again after moving the folder.
set -eu
dir=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
# The folder goes into a sed replacement: escape what sed would read there.
escaped=$(printf '%s' "$dir" | sed 's/[\\|&]/\\&/g')
sed "s|@DIR@|$escaped|g" "$dir/brindle.desktop.in" > "$apps/brindle.desktop"
echo "Added $apps/brindle.desktop"
