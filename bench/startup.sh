#!/usr/bin/env bash
# Start-up of a published Linux build, precompiled (ReadyToRun, as tools/publish.sh ships it) against plain IL:
# seconds from launch to the first title frame (the log's "screenshot:" line of a one-frame --screenshot run)
# and the wall time of a whole headless stage (play Sablet easy, autoplay). Runs the two builds in turn,
# after one warm-up each, and prints min / median / max.
# Usage: bench/startup.sh [RUNS]   (default 5; opens the window under $DISPLAY, or a private Xvfb when unset)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
work=$(mktemp -d)
xvfb=
trap '[ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT

if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "startup: no DISPLAY and no Xvfb" >&2; exit 1; }
  n=96
  while [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 1 50); do [ -S "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi
export ALSOFT_DRIVERS=null
unset VANTOR_ASSETS

for build in r2r plain; do
  r2r=true; [ $build = plain ] && r2r=false
  echo "startup: publishing $build"
  dotnet publish src/Vantor.Desktop -c Release -r linux-x64 --self-contained true -p:DebugType=none \
    -p:PublishReadyToRun=$r2r -o "$work/$build" >"$work/$build.log" 2>&1 \
    || { echo "startup: publish failed"; tail -5 "$work/$build.log"; exit 1; } >&2
done

ms_of_day() { awk -F'[:.]' '{ printf "%d\n", (($1 * 60 + $2) * 60 + $3) * 1000 + substr($4 "000", 1, 3) }'; }
now_ms() { date +%s%3N; }

title() { # BUILD -> ms from launch to the first title frame written out
  local data="$work/data-$1" t0
  t0=$(date +%H:%M:%S.%3N | ms_of_day)
  env -C / "$work/$1/vantor" --data-dir "$data" --screenshot "$work/$1.png" --frames 1 2>/dev/null \
    || { echo "startup: the $1 window failed" >&2; exit 1; }
  echo $(( $(grep ' screenshot: ' "$data/vantor.log" | tail -1 | cut -c1-12 | ms_of_day) - t0 ))
}
stage() { # BUILD -> ms for a whole headless stage
  local t0 out
  t0=$(now_ms)
  out=$(env -C / "$work/$1/vantor" play --song Sablet --difficulty easy --autoplay --data-dir "$work/data-$1" 2>/dev/null)
  echo "$out" | grep -q '"finished": true' || { echo "startup: the $1 stage did not finish" >&2; exit 1; }
  echo $(( $(now_ms) - t0 ))
}

for build in r2r plain; do title $build >/dev/null; stage $build >/dev/null; done   # warm-up, first-run data copies
for ((i = 0; i < runs; i++)); do
  for build in r2r plain; do
    title $build >>"$work/title-$build"
    stage $build >>"$work/stage-$build"
  done
done

summary() { sort -n "$1" | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "min %5d  median %7.1f  max %5d ms", v[1], m, v[NR] }'; }
echo "startup: $runs runs each, linux-x64"
for what in title stage; do
  for build in r2r plain; do printf '%-6s %-6s %s\n' "$what" "$build" "$(summary "$work/$what-$build")"; done
done
