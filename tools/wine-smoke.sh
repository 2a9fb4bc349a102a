#!/usr/bin/env bash
# The Windows build under Wine (Debian's wine64): a whole headless stage must finish and grade as on Linux, and,
# when a display is there, the window must reach the first-run question and write its screenshot.
# Usage: tools/wine-smoke.sh [PUBLISHED_DIR]   (default: publishes win-x64 into tools/out/wine-smoke/Vantor)
# Exit 0 when both pass, 1 when one fails, 77 when Wine is not installed.
set -uo pipefail
cd "$(dirname "$0")/.."
wine=$(command -v wine64 || true)
[ -n "$wine" ] || { [ -x /usr/lib/wine/wine64 ] && wine=/usr/lib/wine/wine64; }
[ -n "$wine" ] || { echo "wine-smoke: wine64 is not installed"; exit 77; }

work=$PWD/tools/out/wine-smoke
dir=${1:-$work/Vantor}
mkdir -p "$work"
if [ $# -eq 0 ]; then
  dotnet publish src/Vantor.Desktop -c Release -r win-x64 --self-contained true -p:DebugType=none -o "$dir" >"$work/publish.log" 2>&1 \
    || { echo "wine-smoke: publishing win-x64 failed (see $work/publish.log)"; exit 1; }
fi
export WINEPREFIX=$work/prefix WINEDEBUG=-all
winpath() { echo "Z:${1//\//\\}"; }
rm -rf "$work/data-play" "$work/data-window" "$work/title.png"

status=0
(cd "$dir" && timeout 600 "$wine" vantor.exe play --song Sablet --difficulty easy --autoplay --data-dir "$(winpath "$work/data-play")") \
  >"$work/play.json" 2>"$work/play.err"
if grep -q '"finished": true' "$work/play.json" && grep -q '"level": "S"' "$work/play.json"; then
  echo "wine-smoke: headless stage passed ($(grep -m1 '"score"' "$work/play.json" | tr -d ' ,'))"
else
  echo "wine-smoke: headless stage FAILED"; tail -5 "$work/play.err"; status=1
fi

if [ -n "${DISPLAY:-}" ]; then
  printf '22 shot %s\n22.5 quit\n' "$(winpath "$work/title.png")" >"$work/title.txt"
  (cd "$dir" && timeout 600 "$wine" vantor.exe --scene StartScene --script "$(winpath "$work/title.txt")" --data-dir "$(winpath "$work/data-window")") \
    >"$work/window.log" 2>&1
  if [ -s "$work/title.png" ] && grep -q "script finished" "$work/window.log"; then
    echo "wine-smoke: window passed (title screenshot $work/title.png)"
  else
    echo "wine-smoke: window FAILED"; tail -5 "$work/window.log"; status=1
  fi
else
  echo "wine-smoke: no display, window skipped"
fi
exit $status
