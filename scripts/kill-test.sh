#!/usr/bin/env bash
# kill -9 at random moments while the game plays levels by itself, then checks what a restart would find.
#
# One data folder, one returning player, KILLS runs: each run starts the game headless on that folder
# (--play SONG --autoplay --levels 1000, so it never ends by itself), waits a random 0.2-6 s (start-up included)
# and kills it with SIGKILL. After each kill:
#   - prefs.json (when present) parses as JSON, and so do the profile and settings texts it holds;
#   - no damaged copy was set aside (prefs.json.damaged-*, *_damaged_* keys) at any start;
#   - no level was lost beyond the one in progress: the saved "song_start" counter is at least the number of levels
#     whose result was reached in all runs so far (the driver logs "autoplay: SONG RESULT" after the level's save);
#   - the diamond balance never went down (the driver spends none).
# Temporary files of a save cut short are counted before each start (the next start removes them).
# usage: scripts/kill-test.sh [KILLS] [SONG] [SEED]   (default 50 varnel 1; VELMORA_DLL picks a build,
#        KEEP=1 keeps the data folder; builds src/Velmora.Desktop in Release unless NO_BUILD=1)
set -euo pipefail
kills="${1:-50}"
song="${2:-varnel}"
seed="${3:-1}"
case "$kills$seed" in *[!0-9]*|'') echo "KILLS and SEED must be whole numbers" >&2; exit 2 ;; esac
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
dll="${VELMORA_DLL:-$root/src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll}"
if [ "${NO_BUILD:-0}" != 1 ]; then dotnet build "$root/src/Velmora.Desktop" -c Release -nologo -v quiet >/dev/null; fi
command -v jq >/dev/null || { echo "kill-test: jq is missing" >&2; exit 1; }

work="$(mktemp -d "${TMPDIR:-/tmp}/velmora-kill.XXXXXX")"
data="$work/data"
mkdir -p "$data"
cleanup() { [ "${KEEP:-0}" = 1 ] && echo "kept $work" || rm -rf "$work"; }
trap cleanup EXIT
# A returning player, so no tutorial popup waits for a touch; no ads, so nothing covers the driver's buttons for long.
printf '{"string":{"profiles":"{\\"FirstLaunch\\":false,\\"IsTutorial\\":false}"}}\n' >"$data/prefs.json"
printf '{"ads_ironsource_fill_rate":0,"ads_second_fill_rate":0}\n' >"$data/ad_networks.json"

RANDOM=$seed
completed=0 failures=0 leftovers=0 diamonds=0
fail() { echo "kill $1: FAIL: $2"; failures=$((failures + 1)); }

for k in $(seq 1 "$kills"); do
  leftovers=$((leftovers + $(find "$data" -name '.*.tmp-*' | wc -l)))
  delay="$(awk -v r=$RANDOM 'BEGIN { printf "%.2f", 0.2 + 5.8 * r / 32767 }')"
  dotnet "$dll" --headless --data-dir "$data" --seed "$((seed + k))" --play "$song" --autoplay --levels 1000 \
    >"$work/out.txt" 2>&1 &
  pid=$!
  sleep "$delay"
  kill -KILL "$pid" 2>/dev/null || fail "$k" "the game had already ended: $(tail -3 "$work/out.txt")"
  wait "$pid" 2>/dev/null || true

  log="$data/velmora.log"
  run_levels="$(grep -c "autoplay: $song " "$log" || true)"
  completed=$((completed + run_levels))
  grep -q 'did not read\|is damaged\|cannot be read' "$log" && fail "$k" "a start found damaged stored data: $(grep -m1 'did not read\|is damaged\|cannot be read' "$log")"
  ls "$data"/prefs.json.damaged-* >/dev/null 2>&1 && fail "$k" "a damaged preferences file was set aside"
  saved=0 balance=$diamonds
  if [ -f "$data/prefs.json" ]; then
    if ! jq -e . "$data/prefs.json" >/dev/null 2>&1; then
      fail "$k" "prefs.json does not parse"
    else
      jq -e '.string | keys | map(select(test("_damaged_"))) | length == 0' "$data/prefs.json" >/dev/null || fail "$k" "a damaged text was kept aside"
      for key in profiles settings; do
        if jq -e --arg k "$key" '.string[$k] != null' "$data/prefs.json" >/dev/null; then
          jq -e --arg k "$key" '.string[$k] | fromjson | type == "object"' "$data/prefs.json" >/dev/null 2>&1 || fail "$k" "the stored $key do not parse"
        fi
      done
      saved="$(jq -r '.int.song_start // 0' "$data/prefs.json")"
      balance="$(jq -r '.string.profiles // "{}" | fromjson | .Diamond // 0' "$data/prefs.json")"
    fi
  fi
  [ "$saved" -ge "$completed" ] || fail "$k" "levels lost: $completed reached their result, the save counts $saved started"
  [ "$balance" -ge "$diamonds" ] || fail "$k" "diamonds went down from $diamonds to $balance"
  diamonds=$balance
  printf 'kill %2d after %4s s: %d level(s) finished this run, %d in all, saved song_start %d, diamonds %d\n' \
    "$k" "$delay" "$run_levels" "$completed" "$saved" "$balance"
done

echo "kill-test: $kills kills, $completed levels finished, $leftovers temporary file(s) of cut-off saves found before a" \
  "start, $failures failure(s)"
[ "$failures" = 0 ]
