#!/usr/bin/env bash
# Makes the sample sounds under content/ from plain generated tones (needs sox with MP3 support:
# apt-get install sox libsox-fmt-mp3). The outputs are checked in; run this only to change them.
# -R ("repeatable") fixes sox's random seed, which the Ogg stream's serial number comes from, so
# the same sox makes the same bytes on every run.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
sound="$root/content/bundles/sound"

tone() { # name seconds synth-args...
  local name="$1" secs="$2"; shift 2
  mkdir -p "$sound/$name"
  [ -f "$sound/$name/bundle.json" ] || echo '{}' > "$sound/$name/bundle.json"
  sox -R -n -r 22050 -c 1 -C 32 "$sound/$name/$name.mp3" synth "$secs" "$@"
}

# Interface clicks: short falling blips.
tone ui_btn_normal 0.12 sine 1400-700 fade q 0.005 0.12 0.06 vol 0.6
tone ui_iconpress 0.10 sine 900-600 fade q 0.005 0.10 0.05 vol 0.6
# A two-second loop for background music.
tone bg_main 2.0 sine 220 sine 277 fade h 0.2 2.0 0.2 vol 0.4 remix -
# The story cut-scene's music (a slow minor loop) and its voice line (a rising two-tone call).
tone bg_story 3.0 sine 196 sine 233 sine 294 fade h 0.3 3.0 0.3 vol 0.35 remix -
tone jq101_voice 0.8 sine 330-440 fade q 0.02 0.8 0.2 vol 0.6

# The launcher's built-in music, in Ogg Vorbis.
mkdir -p "$root/content/package/sound"
sox -R -n -r 22050 -c 1 -C 0 "$root/content/package/sound/login.ogg" synth 3.0 sine 262 sine 330 sine 392 remix - fade h 0.3 3.0 0.5 vol 0.4
