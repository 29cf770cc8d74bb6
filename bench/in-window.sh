#!/usr/bin/env bash
# Runs a command under a virtual X server of its own and a private PulseAudio with a null sink (the way the
# window benchmarks are measured), then stops both. Usage:
#   bash bench/in-window.sh dotnet run -c Release --no-build --project bench/Beatbound.Bench -- run 2:1 --window
# The null sink is called "nullsink"; its monitor ("nullsink.monitor") is what it plays.
set -uo pipefail
dir="$(mktemp -d)"
export XDG_RUNTIME_DIR="$dir"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
  -L module-native-protocol-unix -L "module-null-sink sink_name=nullsink" </dev/null >"$dir/pulseaudio.log" 2>&1 &
pa_pid=$!
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.05; done
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$dir/display" </dev/null >"$dir/xvfb.log" 2>&1 &
x_pid=$!
for _ in $(seq 100); do [ -s "$dir/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -1 "$dir/display")"
"$@"
rc=$?
kill "$pa_pid" "$x_pid" 2>/dev/null
wait "$pa_pid" "$x_pid" 2>/dev/null
rm -rf "$dir"
exit $rc
