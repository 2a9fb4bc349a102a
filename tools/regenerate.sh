#!/usr/bin/env bash
# Regenerates all shipped content under assets/: music, sound effects and charts, the archive's voice clips, then art,
# rigs, clips and fonts.
# Debian packages: fluid-soundfont-gm vorbis-tools lame espeak-ng sox fonts-dejavu-core fonts-droid-fallback
set -euo pipefail
cd "$(dirname "$0")"
./regenerate-audio.sh
./regenerate-voices.sh
./regenerate-art.sh
./regenerate-packs.sh
