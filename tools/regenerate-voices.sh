#!/usr/bin/env bash
# Regenerates the archive's three voice clips under assets/Audio/ from tools/Vantor.Content.Voice.
# Needs the Debian packages espeak-ng (its Mandarin voice), sox and vorbis-tools (oggenc, oggdec).
set -euo pipefail
cd "$(dirname "$0")/.."
missing=()
command -v espeak-ng >/dev/null 2>&1 || missing+=(espeak-ng)
command -v sox >/dev/null 2>&1 || missing+=(sox)
{ command -v oggenc && command -v oggdec; } >/dev/null 2>&1 || missing+=(vorbis-tools)
if [ ${#missing[@]} -gt 0 ]; then
  echo "missing Debian packages: ${missing[*]} (apt-get install -y ${missing[*]})" >&2
  exit 1
fi
exec dotnet run -c Release --project tools/Vantor.Content.Voice -- "$@"
