#!/usr/bin/env bash
# Plays every effect through the desktop audio layer into a PulseAudio null sink, records the sink
# and checks that each effect was heard whole. Needs pulseaudio and pulseaudio-utils (Debian).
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
