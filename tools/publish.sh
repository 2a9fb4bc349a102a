#!/usr/bin/env bash
# Builds the player archives: a self-contained folder per system (the executable with assets/ beside it),
# packed as out/publish/vantor-<version>-<rid>.tar.gz (Linux, macOS) or .zip (Windows). The game's code is
# compiled ReadyToRun for each system (the project file turns it on for any runtime identifier).
# Usage: tools/publish.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out="$root/tools/out/publish"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's/.*public string version => "\([^"]*\)".*/\1/p' src/Vantor.Engine/Core/Application.cs)
mkdir -p "$out"

u32() { od -An -t u4 -j "$2" -N 4 "$1" | tr -d ' '; }
u16() { od -An -t u2 -j "$2" -N 2 "$1" | tr -d ' '; }
# A ReadyToRun image's CLI header points at its native code header; an IL-only one leaves that entry zero.
is_r2r() {
  local f=$1 pe opt dirs clr i sec va vs raw
  pe=$(u32 "$f" 60); opt=$((pe + 24))
  case $(u16 "$f" "$opt") in 267) dirs=$((opt + 96)) ;; 523) dirs=$((opt + 112)) ;; *) return 1 ;; esac
  clr=$(u32 "$f" $((dirs + 14 * 8)))
  sec=$((opt + $(u16 "$f" $((pe + 20)))))
  for ((i = 0; i < $(u16 "$f" $((pe + 6))); i++)); do
    vs=$(u32 "$f" $((sec + 8))); va=$(u32 "$f" $((sec + 12))); raw=$(u32 "$f" $((sec + 20)))
    if [ "$clr" -ge "$va" ] && [ "$clr" -lt $((va + vs)) ]; then
      [ "$(u32 "$f" $((clr - va + raw + 64)))" != 0 ]; return
    fi
    sec=$((sec + 40))
  done
  return 1
}

for rid in "${rids[@]}"; do
  name="vantor-$version-$rid"
  dir="$out/$rid/Vantor"
  rm -rf "$out/$rid"
  echo "publish: $rid"
  dotnet publish src/Vantor.Desktop -c Release -r "$rid" --self-contained true -p:DebugType=none -o "$dir" >"$out/$rid.log" 2>&1 \
    || { echo "publish: $rid failed (see $out/$rid.log)" >&2; exit 1; }
  [ -f "$dir/assets/Image/UI/icon.png" ] || { echo "publish: $rid has no assets beside the executable" >&2; exit 1; }
  for dll in vantor Vantor.Game Vantor.Engine Vantor.Rules; do
    is_r2r "$dir/$dll.dll" || { echo "publish: $rid's $dll.dll is not precompiled (ReadyToRun)" >&2; exit 1; }
  done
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
