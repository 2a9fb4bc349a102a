#!/usr/bin/env bash
# Builds the player archives: a self-contained folder per system (the executable with assets/ beside it),
# packed as out/publish/vantor-<version>-<rid>.tar.gz (Linux, macOS) or .zip (Windows).
# Usage: tools/publish.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out="$root/tools/out/publish"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's/.*public string version => "\([^"]*\)".*/\1/p' src/Vantor.Engine/Core/Application.cs)
mkdir -p "$out"

for rid in "${rids[@]}"; do
  name="vantor-$version-$rid"
  dir="$out/$rid/Vantor"
  rm -rf "$out/$rid"
  echo "publish: $rid"
  dotnet publish src/Vantor.Desktop -c Release -r "$rid" --self-contained true -p:DebugType=none -o "$dir" >"$out/$rid.log" 2>&1 \
    || { echo "publish: $rid failed (see $out/$rid.log)" >&2; exit 1; }
  [ -f "$dir/assets/Image/UI/icon.png" ] || { echo "publish: $rid has no assets beside the executable" >&2; exit 1; }
  case "$rid" in
    linux-*)
      cp "$dir/assets/Image/UI/icon.png" "$dir/vantor.png"
      # Exec and Icon are made absolute by install.sh; as shipped they work from the unpacked folder in file managers that allow it.
      cat >"$dir/vantor.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Vantor
Comment=Two-lane rhythm action in a night city
Exec=vantor
Icon=vantor
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
      cat >"$dir/install.sh" <<'INSTALL'
#!/bin/sh
# Adds Vantor to the desktop's menu for this user, pointing at this folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/vantor.png" "$icons/vantor.png"
sed -e "s|^Exec=.*|Exec=\"$here/vantor\"|" -e "s|^Icon=.*|Icon=vantor|" "$here/vantor.desktop" >"$apps/vantor.desktop"
echo "Vantor added to the menu ($apps/vantor.desktop)"
INSTALL
      chmod +x "$dir/vantor" "$dir/install.sh"
      tar -C "$out/$rid" -czf "$out/$name.tar.gz" Vantor ;;
    win-*)
      (cd "$out/$rid" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" Vantor) ;;
    *)
      chmod +x "$dir/vantor"
      tar -C "$out/$rid" -czf "$out/$name.tar.gz" Vantor ;;
  esac
  echo "publish: $(ls -sh "$out/$name".* | tail -1)"
done
