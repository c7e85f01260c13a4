#!/usr/bin/env bash
# Makes the sample story video under content/ (needs ffmpeg with libx264): 1.5 s of deep blue, then 1.5 s of
# amber, 320 x 180 at 10 frames per second, so tests can tell its frames apart by colour. Checked in; run this
# only to change it. The bit-exact flags keep the same ffmpeg making the same bytes.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/content/bundles/story/video"
mkdir -p "$out"
ffmpeg -nostdin -v error -y \
  -f lavfi -i "color=c=0x2A4F8F:s=320x180:r=10:d=1.5" \
  -f lavfi -i "color=c=0xC07A28:s=320x180:r=10:d=1.5" \
  -filter_complex "[0:v][1:v]concat=n=2:v=1[v]" -map "[v]" \
  -c:v libx264 -preset ultrafast -pix_fmt yuv420p -fflags +bitexact -flags:v +bitexact -map_metadata -1 \
  "$out/story101.mp4"
