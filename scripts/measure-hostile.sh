#!/usr/bin/env bash
# How the game copes with a song server that misbehaves (tools/HostileServer), each run a real window under Xvfb on a
# fresh data folder, a returning player's profile, and `--play glasstide` (a catalogue song the server must send):
#
#   memory    peak resident memory (VmRSS) from launch to the load's end: a normal load from the embedded server, then
#             a 1.2 GB body sent without a length ("huge") and with it announced ("huge-declared"); goal: a hostile
#             body costs under 100 MB above the normal load
#   trickle   seconds from the song's request (the server's log) to the load error, with one byte a second sent
#   startup   seconds from the splash's end (the status leaves "Splash") to the main menu: the embedded server, then a
#             server that accepts and never answers; goal: within 3 s of the splash's end
#
# usage: scripts/measure-hostile.sh memory|trickle|startup [RUNS]    (default 3 runs each; E2E_NO_BUILD=1 skips the
#        game's build). The machine may be shared: quote medians, and compare runs made side by side.
set -euo pipefail
what="${1:-}"
runs="${2:-3}"
case "$what" in memory|trickle|startup) ;; *) echo "usage: $0 memory|trickle|startup [RUNS]" >&2; exit 2 ;; esac
case "$runs" in ''|*[!0-9]*) echo "RUNS must be a whole number, not '$runs'" >&2; exit 2 ;; esac
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"

if [ "${MEASURE_ONE:-}" = "" ]; then
  [ "${E2E_NO_BUILD:-0}" = 1 ] || dotnet build "$root/src/Velmora.Desktop" -c Release -nologo -v quiet >/dev/null
  dotnet build "$root/tools/HostileServer" -c Release -nologo -v quiet >/dev/null
  case "$what" in
    memory) modes=(normal huge huge-declared) ;;
    trickle) modes=(trickle) ;;
    startup) modes=(normal silent) ;;
  esac
  for mode in "${modes[@]}"; do
    results=()
    for run in $(seq 1 "$runs"); do
      r="$(MEASURE_ONE="$mode" E2E_NO_BUILD=1 E2E_BUILT=1 bash "$0" "$what" 1 | sed -n 's/^result //p')"
      [ -n "$r" ] || { echo "$what $mode run $run: no result" >&2; exit 1; }
      echo "$what $mode run $run: $r"
      results+=("$(echo "$r" | cut -d' ' -f1)")
    done
    printf '%s\n' "${results[@]}" | sort -g | awk -v w="$what" -v m="$mode" '{ v[NR] = $1 } END {
      med = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s %s: median %s over %d runs\n", w, m, med, NR }'
  done
  exit 0
fi

# One run (MEASURE_ONE holds the server's mode, "normal" for the embedded server).
mode="$MEASURE_ONE"
export E2E_OUT="${E2E_OUT:-${TMPDIR:-/tmp}/velmora-measure}"
export E2E_TIMEOUT="${E2E_TIMEOUT:-120}"
. "$root/tests/e2e/lib.sh"
e2e_init "hostile-$what-$mode" >/dev/null
printf '{"string":{"profiles":"{\\"FirstLaunch\\":false,\\"IsTutorial\\":false}"}}\n' >"$E2E_DATA/prefs.json"
printf '{"ads_ironsource_fill_rate":0,"ads_second_fill_rate":0}\n' >"$E2E_DATA/ad_networks.json"

server_args=()
server_pid=""
server_out="$E2E_WORK/hostile.txt"
if [ "$mode" != normal ]; then
  dotnet "$root/tools/HostileServer/bin/Release/net10.0/HostileServer.dll" "$mode" >"$server_out" 2>&1 &
  server_pid=$!
  trap 'kill "$server_pid" 2>/dev/null || true; e2e__on_exit $?' EXIT
  for _ in $(seq 1 100); do grep -q '^listening on' "$server_out" 2>/dev/null && break; sleep 0.1; done
  server_args=(--content-server "http://127.0.0.1:$(sed -n 's/^listening on //p' "$server_out")/")
fi
now() { date +%s.%N; }
rss_kb() { awk '/^VmRSS:/ { print $2 }' "/proc/$E2E_GAME_PID/status" 2>/dev/null || echo 0; }
state() { e2e_get '.levelState // ""'; }

case "$what" in
  memory)
    e2e_start "${server_args[@]}" --play glasstide >/dev/null
    peak=0
    deadline=$((SECONDS + 120))
    while true; do
      kb="$(rss_kb)"; [ "$kb" -gt "$peak" ] && peak="$kb"
      s="$(state)"
      case "$s" in INGAME_LOAD_FAIL|INGAME_TOUCH_TO_PLAY|INGAME_PLAYING) break ;; esac
      [ "$SECONDS" -ge "$deadline" ] && e2e_fail "the load did not end within 120 s"
      sleep 0.05
    done
    # A moment more: what the load left behind.
    for _ in $(seq 1 20); do kb="$(rss_kb)"; [ "$kb" -gt "$peak" ] && peak="$kb"; sleep 0.05; done
    echo "result $(awk -v k="$peak" 'BEGIN { printf "%.1f", k / 1024 }') MB peak, load ended in $s"
    ;;
  trickle)
    e2e_start "${server_args[@]}" --play glasstide >/dev/null
    for _ in $(seq 1 600); do grep -q '/tresvik/glasstide' "$server_out" && break; sleep 0.05; done
    asked="$(now)"
    e2e_wait '.levelState == "INGAME_LOAD_FAIL"' 180 >/dev/null
    failed="$(now)"
    echo "result $(awk -v a="$asked" -v b="$failed" 'BEGIN { printf "%.2f", b - a }') s from the request to the load error"
    ;;
  startup)
    e2e_start "${server_args[@]}" >/dev/null
    e2e_wait '.view != "Splash" and .view != null' 60 >/dev/null
    splash_end="$(now)"
    e2e_view MainMenu 60 >/dev/null
    menu="$(now)"
    echo "result $(awk -v a="$splash_end" -v b="$menu" 'BEGIN { printf "%.2f", b - a }') s from the splash's end to the menu"
    ;;
esac
