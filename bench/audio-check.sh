#!/usr/bin/env bash
# Plays every effect through the desktop audio layer into a PulseAudio null sink, records the sink
# and checks that each effect was heard whole; then plays a scripted minute of busy play and checks
# that the mix never clips (--before also measures it without the limiter). Needs pulseaudio and
# pulseaudio-utils (Debian).
set -euo pipefail
cd "$(dirname "$0")/.."
# Without the sound server the check cannot hear anything: it says so and skips (and fails under CI=true).
for tool in pulseaudio pactl parec; do
  if ! command -v "$tool" >/dev/null; then
    echo "audio check skipped: $tool not installed (apt-get install pulseaudio pulseaudio-utils)"
    [ "${CI:-}" = "true" ] && exit 1
    exit 0
  fi
done
work=$(mktemp -d)
export XDG_RUNTIME_DIR="$work/runtime"
mkdir -p "$XDG_RUNTIME_DIR"
recorder=
# Only this check's own recorder and sound server (the one of its private runtime folder) are ended.
trap '[ -n "$recorder" ] && kill "$recorder" 2>/dev/null; pulseaudio --kill 2>/dev/null || true; rm -rf "$work"' EXIT

pulseaudio -D -n --exit-idle-time=-1 --load=module-native-protocol-unix \
  --load="module-null-sink sink_name=vonteka_check" 2>/dev/null
pactl set-default-sink vonteka_check
dotnet build -c Release bench/Vonteka.Bench >/dev/null
bench=bench/Vonteka.Bench/bin/Release/net10.0/Vonteka.Bench.dll

parec -d vonteka_check.monitor --file-format=wav --format=s16le --channels=1 --rate=44100 "$work/recording.wav" &
recorder=$!
sleep 0.5
dotnet "$bench" audio-play
sleep 0.5
kill "$recorder" || true
wait "$recorder" || true
recorder=
dotnet "$bench" audio-report "$work/recording.wav"

# A scripted minute of busy play (music and up to six effects at once): the mix must never clip.
record_busy() {
  parec -d vonteka_check.monitor --file-format=wav --format=s16le --channels=1 --rate=44100 "$work/$1.wav" &
  recorder=$!
  sleep 0.5
  dotnet "$bench" audio-busy "${@:2}"
  sleep 0.5
  kill "$recorder" || true
  wait "$recorder" || true
  recorder=
}
if [ "${1:-}" = "--before" ]; then
  record_busy busy-unlimited --no-limiter
  dotnet "$bench" audio-clipping "$work/busy-unlimited.wav" || true
fi
record_busy busy
dotnet "$bench" audio-clipping "$work/busy.wav"
