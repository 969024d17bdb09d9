#!/usr/bin/env bash
# Launch time to an interactive main menu: a returning player, a window under Xvfb, a warm cache (one untimed run
# first). Each run is timed from the process start to the first status line that reports the main menu view.
# usage: scripts/measure-launch.sh [RUNS]        (default 7; E2E_NO_BUILD=1 skips the build, VELMORA_DLL picks a build,
#        VELMORA_EXE runs an unpacked release's executable instead, VELMORA_ARGS adds arguments to every run,
#        e.g. VELMORA_ARGS="--remote-config FILE" for a larger catalogue)
set -euo pipefail
runs="${1:-7}"
root="$(cd "$(dirname "$0")/.." && pwd)"
dll="${VELMORA_DLL:-$root/src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll}"
game=(dotnet "$dll")
read -r -a extra <<<"${VELMORA_ARGS:-}"
[ -n "${VELMORA_EXE:-}" ] && game=("$VELMORA_EXE") && E2E_NO_BUILD=1
[ "${E2E_NO_BUILD:-0}" = 1 ] || dotnet build "$root/src/Velmora.Desktop" -c Release -nologo -v quiet >/dev/null
work="$(mktemp -d "${TMPDIR:-/tmp}/velmora-launch.XXXXXX")"
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null && wait "$xvfb" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"

# A returning player: the first run's level played through once, headless.
data="$work/data"
(cd "$root" && "${game[@]}" --headless --seed 1 --data-dir "$data" "${extra[@]}" --play varnel --autoplay >/dev/null 2>&1)
grep -Eq 'FirstLaunch(\\u0022|\\"):false' "$data/prefs.json" || { echo "measure-launch: could not make a returning player" >&2; exit 1; }

# Seconds from launch to the main menu, or "timeout".
one_run() {
  local status="$work/status.json" start now pid
  rm -f "$status"
  start="$(date +%s.%N)"
  (cd "$root" && exec "${game[@]}" --seed 1 --data-dir "$data" "${extra[@]}" --status "$status") >/dev/null 2>&1 &
  pid=$!
  local deadline=$((SECONDS + 60)) result=timeout
  while [ "$SECONDS" -lt "$deadline" ]; do
    if [ -f "$status" ] && [[ "$(<"$status")" == *'"view":"MainMenu"'* ]]; then
      now="$(date +%s.%N)"
      result="$(awk -v a="$start" -v b="$now" 'BEGIN { printf "%.3f", b - a }')"
      break
    fi
    sleep 0.005
  done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "$result"
}

one_run >/dev/null   # warms the disk cache and the JIT's files
times=()
for i in $(seq 1 "$runs"); do
  t="$(one_run)"
  echo "run $i: $t s  ($(grep -o 'init_completed at [0-9.]* s after launch' "$data/velmora.log" || echo 'no init line'))"
  times+=("$t")
done
printf '%s\n' "${times[@]}" | grep -v timeout | sort -n | awk '{ a[NR] = $1 } END {
  if (NR == 0) { print "median: none (every run timed out)"; exit 1 }
  m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2
  printf "median of %d: %.3f s (target: 2 s splash + under 0.5 s = under 2.5 s)\n", NR, m }'
