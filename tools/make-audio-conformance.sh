#!/usr/bin/env bash
# Makes the audio decoders' conformance fixtures and their reference decodes, once, with ffmpeg
# (Debian package ffmpeg). The signal is two gliding tones made here, so a sample-late decode shows.
# Output: tests/Vantor.Engine.Tests/Audio/Conformance/<name>.<ext> and <name>.f32 (ffmpeg's decode,
# interleaved 32-bit float), plus index.txt (name, channels, rate). The tests never run ffmpeg.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v ffmpeg >/dev/null 2>&1 || { echo "missing Debian package: ffmpeg (apt-get install -y ffmpeg)" >&2; exit 1; }
out=tests/Vantor.Engine.Tests/Audio/Conformance
mkdir -p "$out"
rm -f "$out"/*
ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }

# name, extension, channels, rate, seconds, encoder arguments
make() {
  local name=$1 ext=$2 ch=$3 rate=$4 secs=$5; shift 5
  local expr="0.45*sin(2*PI*(180+900*t)*t)"
  local e=$expr
  for ((c = 1; c < ch; c++)); do e="$e|$(printf '0.35*sin(2*PI*(%d+%d*t)*t+%d)' $((240 + 70 * c)) $((400 + 90 * c)) "$c")"; done
  ff -f lavfi -i "aevalsrc=${e}:s=${rate}:d=${secs}" -map_metadata -1 -fflags +bitexact -flags:a +bitexact "$@" "$out/$name.$ext"
  ff -i "$out/$name.$ext" -f f32le -c:a pcm_f32le "$out/$name.f32"
  echo "$name.$ext $ch $rate" >> "$out/index.txt"
}

# MP3 with a LAME/Xing header: encoder delay and padding to trim, at MPEG-1, MPEG-2 and MPEG-2.5 rates.
make gapless_44k_stereo mp3 2 44100 0.5 -c:a libmp3lame -b:a 128k
make gapless_48k_mono mp3 1 48000 0.3 -c:a libmp3lame -b:a 64k
make mpeg2_22k_mono mp3 1 22050 0.4 -c:a libmp3lame -b:a 32k
make mpeg2_16k_stereo mp3 2 16000 0.4 -c:a libmp3lame -b:a 32k
make mpeg25_11k_mono mp3 1 11025 0.4 -c:a libmp3lame -b:a 16k
make mpeg25_8k_mono mp3 1 8000 0.4 -c:a libmp3lame -b:a 16k
# MP3 without any header frame: nothing to trim.
make plain_44k_stereo mp3 2 44100 0.3 -c:a libmp3lame -b:a 96k -write_xing 0
# Vorbis whose last page's granule position ends the stream inside a block.
make granule_44k_stereo ogg 2 44100 0.37 -c:a libvorbis -q:a 3
make granule_22k_mono ogg 1 22050 0.29 -c:a libvorbis -q:a 2
# WAV layouts.
make pcm24_48k_stereo wav 2 48000 0.1 -c:a pcm_s24le
make float32_44k_stereo wav 2 44100 0.1 -c:a pcm_f32le
make float64_22k_mono wav 1 22050 0.1 -c:a pcm_f64le
make extensible_51_s16 wav 6 44100 0.05 -c:a pcm_s16le
make extensible_8ch_s24 wav 8 48000 0.05 -c:a pcm_s24le
make u8_11k_mono wav 1 11025 0.1 -c:a pcm_u8
make s32_44k_stereo wav 2 44100 0.05 -c:a pcm_s32le
ls -la "$out"
