#!/usr/bin/env bash
# Checks a published Linux build the way a player gets it: unpacks the archive into an empty folder
# elsewhere, plays a stage headless from there, and (when a display is at hand) opens the window once.
# Usage: tools/check-published.sh [ARCHIVE]   (default: the newest tools/out/publish/vantor-*-linux-x64.tar.gz)
set -euo pipefail
cd "$(dirname "$0")/.."
archive=${1:-$(ls -t tools/out/publish/vantor-*-linux-x64.tar.gz 2>/dev/null | head -1)}
[ -n "$archive" ] && [ -f "$archive" ] || { echo "check: no archive (run tools/publish.sh linux-x64 first)" >&2; exit 1; }
archive=$(realpath "$archive")
place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
cd "$place"
tar -xzf "$archive"
game="$place/Vantor/vantor"
[ -x "$game" ] && [ -f "$place/Vantor/vantor.desktop" ] && [ -f "$place/Vantor/vantor.png" ] \
  || { echo "check: the archive lacks the executable, the desktop entry or the icon" >&2; exit 1; }

# Nothing from the checkout may help it find its assets.
unset VANTOR_ASSETS
result=$(env -C / "$game" play --song Sablet --difficulty easy --autoplay --data-dir "$place/data" 2>"$place/play.log")
echo "$result" | grep -q '"finished": true' || { echo "check: the stage did not finish"; tail -5 "$place/play.log"; exit 1; } >&2
echo "check: played from $place: $(echo "$result" | grep -m1 '"score"' | tr -d ' ,')"

if [ -n "${DISPLAY:-}" ]; then
  ALSOFT_DRIVERS=null env -C / "$game" --data-dir "$place/data" --screenshot "$place/start.png" --frames 60 2>"$place/window.log" \
    || { echo "check: the window did not open"; tail -5 "$place/window.log"; exit 1; } >&2
  [ -s "$place/start.png" ] || { echo "check: no screenshot" >&2; exit 1; }
  echo "check: the window opened and drew ($(stat -c %s "$place/start.png") bytes)"
else
  echo "check: no display, window not opened"
fi
