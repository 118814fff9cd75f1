#!/usr/bin/env bash
# Starts the desktop program many times in a row while every core is kept busy, and counts the
# starts that did not come up cleanly. A start opens the window, draws a few frames and exits.
#
#   bash bench/startup-stress.sh [STARTS] [FRAMES]      (defaults: 50 starts of 10 frames)
#
# It builds the program (Debug) unless AEROLITH_DLL names a built aerolith.dll, opens a private
# Xvfb display unless STRESS_DISPLAY names one, and runs one spinning process per core
# (STRESS_SPINNERS overrides the count; 0 runs without load). CI does not run it; its last
# figures are in the README.
set -uo pipefail
cd "$(dirname "$0")/.."

starts=${1:-50}
frames=${2:-10}
spinners=${STRESS_SPINNERS:-$(nproc)}
work=$(mktemp -d /tmp/aerolith-stress.XXXXXX)
pids=()

cleanup() {
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null
  done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

dll=${AEROLITH_DLL:-}
if [ -z "$dll" ]; then
  echo "stress: building the desktop program"
  dotnet build src/Aerolith.Desktop -c Debug -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
  dll=src/Aerolith.Desktop/bin/Debug/net10.0/aerolith.dll
fi

display=${STRESS_DISPLAY:-}
if [ -z "$display" ]; then
  for n in $(seq 170 230); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
    if [ -e "/tmp/.X11-unix/X$n" ]; then display=":$n"; break; fi
  done
  [ -n "$display" ] || { echo "stress: no Xvfb display could be opened"; exit 1; }
fi

for _ in $(seq "$spinners"); do
  ( while :; do :; done ) &
  pids+=($!)
done
echo "stress: $starts starts of $frames frames on $display with $spinners spinning processes on $(nproc) cores"

ok=0; crashed=0; hung=0; failed=0; slowest=0; total=0
for i in $(seq "$starts"); do
  began=$(date +%s%N)
  # The subshell keeps bash's own "Segmentation fault" notice out of the report.
  ( DISPLAY=$display exec timeout -s KILL 60 dotnet "$dll" --window 540x960 --frames "$frames" --data-dir "$work/data" \
    >"$work/out.txt" 2>"$work/err.txt" ) 2>/dev/null
  status=$?
  ms=$(( ($(date +%s%N) - began) / 1000000 ))
  total=$((total + ms)); [ "$ms" -gt "$slowest" ] && slowest=$ms
  if [ "$status" -eq 0 ]; then
    ok=$((ok + 1))
  elif [ "$status" -eq 137 ]; then
    hung=$((hung + 1))
    echo "stress: start $i did not end within 60 s and was killed"
  elif [ "$status" -gt 128 ]; then
    crashed=$((crashed + 1))
    echo "stress: start $i died with signal $((status - 128)) after $ms ms"
  else
    failed=$((failed + 1))
    echo "stress: start $i exited with status $status after $ms ms: $(head -c 300 "$work/err.txt")"
  fi
done

echo "stress: $starts starts under load: $ok clean, $crashed crashed (signal), $hung hung, $failed failed; mean $((total / starts)) ms, slowest $slowest ms"
[ "$crashed" -eq 0 ] && [ "$hung" -eq 0 ] && [ "$failed" -eq 0 ]
