#!/usr/bin/env bash
# Renders the app's music again: the synthesizer in tools/TrackSynth writes WAVs, covers and
# tracks.json; oggenc turns the WAVs into the small mono OGG files the app ships.
# Usage: tools/render-tracks.sh [QUALITY]   (oggenc quality, -1 by default: about 35 kbit/s mono)
set -euo pipefail
cd "$(dirname "$0")/.."
quality=${1:--1}
music=src/Vardelle.App/Resources/Music

if ! command -v oggenc >/dev/null; then
  if [[ $(id -u) -eq 0 ]]; then sudo=(); else sudo=(sudo -n); fi
  echo "Installing vorbis-tools"
  "${sudo[@]}" apt-get install -y -qq --no-install-recommends vorbis-tools </dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet run -c Release --project tools/TrackSynth -- "$work" "$music"
for wav in "$work"/*.wav; do
  name=$(basename "${wav%.wav}")
  oggenc -Q -q "$quality" "$wav" -o "$music/$name.ogg"
done
ls -l "$music"
