#!/usr/bin/env bash
# Makes the small image and sound files the reader tests feed to our readers, with other tools,
# so that the tests check our decoding against theirs: every kind of PNG (and a JPEG, BMP and
# TGA) by ImageMagick, each beside ImageMagick's own decoding of it (`-depth 8 rgba:`, 4 bytes
# a pixel, top row first), and WAV files of every sample format by sox.
#
# The files are committed, so the tests need neither tool; run this again only to change them:
#     bash scripts/make-reader-fixtures.sh        (needs: apt-get install imagemagick sox)
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in convert sox; do
  command -v "$tool" >/dev/null || { echo "$tool is missing (apt-get install imagemagick sox)" >&2; exit 1; }
done

images=tests/Boardburst.Platform.Tests/Fixtures/Images
sounds=tests/Boardburst.Platform.Tests/Fixtures/Sounds
rm -rf "$images" "$sounds"
mkdir -p "$images" "$sounds"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The source: 13 × 9 pixels (odd sizes, so that packed rows end inside a byte and every
# interlace pass has a ragged edge), four colours blended across, alpha fading down, with
# 16 bits a channel so that the 16-bit kinds carry values that a plain shift would round wrong.
convert -size 13x9 xc: -sparse-color bilinear '0,0 #FF2040 12,0 #F0E010 0,8 #1040F0 12,8 #20C080' \
  \( -size 9x13 gradient:'#FFFFFF'-'#202020' -rotate 90 \) -alpha off -compose CopyOpacity -composite \
  -depth 16 "$work/source.png"
# A few colours with partial transparency, for a palette with a transparency chunk.
convert -size 13x9 xc:'rgba(255,0,0,0.5)' -fill 'rgba(0,0,255,0.2)' -draw 'rectangle 3,2 8,6' \
  -fill '#00FF00' -draw 'rectangle 9,0 12,8' -depth 8 "$work/few.png"

# Time stamps and comments would change the files at every run; a background colour would take
# a palette entry and push the palette past its bit depth.
quiet=(-define png:exclude-chunks=tIME,tEXt,zTXt,date,bKGD)

png() { # png NAME SOURCE OPTIONS...
  local name=$1 source=$2
  shift 2
  convert "$source" "$@" "${quiet[@]}" "$images/$name.png"
  convert "$images/$name.png" -depth 8 "rgba:$images/$name.rgba"
}
grey=(-alpha off -colorspace gray)
png rgba8 "$work/source.png" -define png:color-type=6 -define png:bit-depth=8
png rgba16 "$work/source.png" -define png:color-type=6 -define png:bit-depth=16
png rgb8 "$work/source.png" -alpha off -define png:color-type=2 -define png:bit-depth=8
png rgb16 "$work/source.png" -alpha off -define png:color-type=2 -define png:bit-depth=16
for depth in 1 2 4 8 16; do
  png "grey$depth" "$work/source.png" "${grey[@]}" -depth "$depth" -define png:color-type=0 -define png:bit-depth="$depth"
done
png greyalpha8 "$work/source.png" -colorspace gray -define png:color-type=4 -define png:bit-depth=8
png greyalpha16 "$work/source.png" -colorspace gray -define png:color-type=4 -define png:bit-depth=16
png palette1 "$work/source.png" -alpha off -depth 8 -colors 2 -type Palette -define png:bit-depth=1
png palette2 "$work/source.png" -alpha off -depth 8 -colors 4 -type Palette -define png:bit-depth=2
png palette4 "$work/source.png" -alpha off -depth 8 -colors 16 -type Palette -define png:bit-depth=4
png palette8 "$work/source.png" -alpha off -depth 8 -colors 100 -type Palette -define png:bit-depth=8
png palette8-trns "$work/few.png" -type PaletteMatte -define png:bit-depth=8
png grey8-trns "$work/source.png" "${grey[@]}" -depth 8 -fuzz 10% -transparent 'gray(50%)' -define png:color-type=0
png rgb8-trns "$work/source.png" -alpha off -depth 8 -fuzz 15% -transparent '#1040F0' -define png:color-type=2
png rgba8-adam7 "$work/source.png" -interlace PNG -define png:color-type=6 -define png:bit-depth=8
png rgb16-adam7 "$work/source.png" -interlace PNG -alpha off -define png:color-type=2 -define png:bit-depth=16
png grey1-adam7 "$work/source.png" -interlace PNG "${grey[@]}" -depth 1 -define png:color-type=0 -define png:bit-depth=1
png palette4-adam7 "$work/source.png" -interlace PNG -alpha off -depth 8 -colors 16 -type Palette -define png:bit-depth=4

other() { # other FILE WRITER OPTIONS...: another image format (WRITER: ImageMagick's format prefix, or ""), with its decoding
  local file=$1 writer=$2
  shift 2
  convert "$work/source.png" -depth 8 "$@" "$writer$images/$file"
  # A TGA keeps the corner its rows start from; ImageMagick leaves that to -auto-orient.
  convert "$images/$file" -auto-orient -depth 8 "rgba:$images/$file.rgba"
}
other rgb.jpg "" -alpha off -quality 92
other rgb24.bmp BMP3: -alpha off
other rgba32.bmp BMP:
other rgba32.tga ""
other rgba32-rle.tga "" -compress RLE

wav() { # wav NAME SOX-OUTPUT-OPTIONS...: a 0.05 s rising tone at 22,050 Hz
  local name=$1
  shift
  sox -n -r 22050 "$@" "$sounds/$name.wav" synth 0.05 sine 300-900 gain -3
}
wav pcm8-mono -c 1 -b 8 -e unsigned-integer
wav pcm16-mono -c 1 -b 16 -e signed-integer
wav pcm16-stereo -c 2 -b 16 -e signed-integer
wav pcm24-stereo -c 2 -b 24 -e signed-integer
wav pcm32-mono -c 1 -b 32 -e signed-integer
wav float32-stereo -c 2 -b 32 -e floating-point
wav float64-mono -c 1 -b 64 -e floating-point
wav mulaw-mono -c 1 -b 8 -e mu-law
wav alaw-mono -c 1 -b 8 -e a-law
wav ima-adpcm-mono -c 1 -e ima-adpcm
wav ms-adpcm-mono -c 1 -e ms-adpcm
wav gsm-mono -c 1 -e gsm-full-rate -r 8000
wav pcm16-6ch -c 6 -b 16 -e signed-integer
echo "Wrote $(ls "$images" | wc -l) image files to $images and $(ls "$sounds" | wc -l) sounds to $sounds." >&2
