#!/usr/bin/env bash
# Regenerates every music clip, sound effect and chart under assets/ from tools/Vantor.Content.Music.
# Needs the Debian packages fluid-soundfont-gm (the General MIDI sound font), vorbis-tools (oggenc, and oggdec to check the decoded level) and lame.
# Extra arguments go to the tool, e.g. `--only Sablet` or `--no-audio` (charts only).
set -euo pipefail
cd "$(dirname "$0")/.."
missing=()
[ -f /usr/share/sounds/sf2/FluidR3_GM.sf2 ] || missing+=(fluid-soundfont-gm)
{ command -v oggenc && command -v oggdec; } >/dev/null 2>&1 || missing+=(vorbis-tools)
command -v lame >/dev/null 2>&1 || missing+=(lame)
if [ ${#missing[@]} -gt 0 ] && [[ " $* " != *" --no-audio "* ]]; then
  echo "missing Debian packages: ${missing[*]} (apt-get install -y ${missing[*]})" >&2
  exit 1
fi
exec dotnet run -c Release --project tools/Vantor.Content.Music -- "$@"
