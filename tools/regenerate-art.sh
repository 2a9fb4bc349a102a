#!/usr/bin/env bash
# Regenerates every picture, rig, video clip and font under assets/ from the vector sources in
# tools/Vantor.Content.Art, then checks the outputs against its manifest (non-zero exit on a mismatch).
# Needs the .NET 10 SDK and the Debian packages fonts-dejavu-core and fonts-droid-fallback.
set -euo pipefail
cd "$(dirname "$0")/.."
missing=()
for f in /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf; do
  [ -f "$f" ] || missing+=("$f")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "missing ${missing[*]}: apt-get install fonts-dejavu-core fonts-droid-fallback" >&2
  exit 1
fi
dotnet run --project tools/Vantor.Content.Art -c Release -- "$PWD/assets" "$@"
