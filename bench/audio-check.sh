#!/usr/bin/env bash
# Plays every effect through the desktop audio layer into a PulseAudio null sink, records the sink
# and checks that each effect was heard whole; then plays a scripted minute of busy play and checks
# that the mix never clips (--before also measures it without the limiter). Needs pulseaudio and
# pulseaudio-utils (Debian).
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
export XDG_RUNTIME_DIR="$work/runtime"
mkdir -p "$XDG_RUNTIME_DIR"
trap 'pkill -f "parec -d vonteka_check" || true; pulseaudio --kill || true; rm -rf "$work"' EXIT

pulseaudio -D -n --exit-idle-time=-1 --load=module-native-protocol-unix \
  --load="module-null-sink sink_name=vonteka_check" 2>/dev/null
pactl set-default-sink vonteka_check
dotnet build -c Release bench/Vonteka.Bench >/dev/null
bench=bench/Vonteka.Bench/bin/Release/net10.0/Vonteka.Bench.dll

parec -d vonteka_check.monitor --file-format=wav --format=s16le --channels=1 --rate=44100 "$work/recording.wav" &
sleep 0.5
dotnet "$bench" audio-play
sleep 0.5
pkill -f "parec -d vonteka_check" || true
wait || true
dotnet "$bench" audio-report "$work/recording.wav"

# A scripted minute of busy play (music and up to six effects at once): the mix must never clip.
record_busy() {
  parec -d vonteka_check.monitor --file-format=wav --format=s16le --channels=1 --rate=44100 "$work/$1.wav" &
  local recorder=$!
  sleep 0.5
  dotnet "$bench" audio-busy "${@:2}"
  sleep 0.5
  kill "$recorder" || true
  wait "$recorder" || true
}
if [ "${1:-}" = "--before" ]; then
  record_busy busy-unlimited --no-limiter
  dotnet "$bench" audio-clipping "$work/busy-unlimited.wav" || true
fi
record_busy busy
dotnet "$bench" audio-clipping "$work/busy.wav"
