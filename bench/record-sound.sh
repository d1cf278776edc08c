#!/usr/bin/env bash
# Plays a few seconds of the app's sound into a PulseAudio null sink, records the sink's monitor and
# prints its loudness, to show that sound really leaves the program. Starts a private PulseAudio
# when none answers and ends it afterwards. Needs pulseaudio, pulseaudio-utils and sox (installed
# here when missing); runs the app under Xvfb when there is no display.
# Usage: bench/record-sound.sh [SECONDS] [-- APP-OPTIONS...]   (default: 5 s of --demo sound)
# RECORDING=file.wav keeps the recording.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-5}
shift || true
[[ ${1:-} == -- ]] && shift
app_args=("$@")
((${#app_args[@]})) || app_args=(--demo sound)

missing=()
for tool in pulseaudio:pulseaudio parec:pulseaudio-utils pactl:pulseaudio-utils sox:sox; do
  command -v "${tool%%:*}" >/dev/null || missing+=("${tool#*:}")
done
if ((${#missing[@]})); then
  if [[ $(id -u) -eq 0 ]]; then sudo=(); else sudo=(sudo -n); fi
  "${sudo[@]}" apt-get install -y -qq --no-install-recommends $(printf '%s\n' "${missing[@]}" | sort -u) </dev/null
fi

work=$(mktemp -d)
pulse_pid=
cleanup() {
  [[ -n $pulse_pid ]] && kill "$pulse_pid" 2>/dev/null && wait "$pulse_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

if ! pactl info >/dev/null 2>&1; then
  # A private server on a socket of our own; nothing of the user's is touched.
  export PULSE_RUNTIME_PATH=$work/pulse PULSE_STATE_PATH=$work/pulse PULSE_SERVER=unix:$work/pulse/native
  mkdir -p "$PULSE_RUNTIME_PATH"
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --log-target=file:"$work/pulse.log" \
    -L "module-native-protocol-unix socket=$work/pulse/native auth-anonymous=1" \
    -L "module-null-sink sink_name=vardelle_record" &
  pulse_pid=$!
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl info >/dev/null 2>&1 || { echo "PulseAudio did not start; see its log:"; cat "$work/pulse.log"; exit 1; }
else
  pactl list short sinks | grep -q vardelle_record || pactl load-module module-null-sink sink_name=vardelle_record >/dev/null
fi
previous_sink=$(pactl get-default-sink 2>/dev/null || true)
pactl set-default-sink vardelle_record
restore_sink() { [[ -n $previous_sink && -z $pulse_pid ]] && pactl set-default-sink "$previous_sink" || true; }

dotnet build -v q -nologo src/Vardelle.Desktop >/dev/null
run=(dotnet run --no-build --project src/Vardelle.Desktop -- --exit-after $((seconds + 4)) --data-dir "$work/data" --locale en-GB "${app_args[@]}")
if [[ -z ${DISPLAY:-} ]]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" >"$work/app.log" 2>&1 &
app=$!
# Record once the app has opened its stream, for the seconds asked.
for _ in $(seq 100); do pactl list short sink-inputs | grep -q . && break; sleep 0.1; done
timeout "$((seconds + 1))" parec -d vardelle_record.monitor --format=s16le --rate=44100 --channels=2 >"$work/out.raw" || true
wait "$app" || true
restore_sink

grep -E "Sound device|No sound device|Sound demo" "$work/app.log" || true
[[ -n ${RECORDING:-} ]] && sox -t raw -r 44100 -e signed -b 16 -c 2 "$work/out.raw" "$RECORDING"
sox -t raw -r 44100 -e signed -b 16 -c 2 "$work/out.raw" -n trim 0 "$seconds" stats 2>&1 | grep -E "Pk lev dB|RMS lev dB|Length s"
