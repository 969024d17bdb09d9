#!/usr/bin/env bash
# Resident memory (VmRSS of /proc/PID/status) of the game over LEVELS levels of SONG played one after another.
#
# The reference (no mode): a window under Xvfb, in the main menu of a returning player, after each level (the basket
# steered by --autoplay, the menus driven by real clicks, each level restarted from its result with "retry"), and in
# the main menu again at the end. Real time: about two minutes a level for varnel.
#
#   --driven   a window, the levels played by the game's own driver (--play SONG --autoplay --levels N: it retries
#              from each result and closes the interstitials); the same figures per level, without the menus
#              (MEASURE_SMAPS=DIR writes DIR/level-N.txt: resident kB per mapping right after level N's result)
#   --fast     the driver headless: seconds for ten levels, no audio device and no GL stack (about 120 MB of the
#              window's figure), so it shows the game's own growth, not the window's total
#
# The two driven modes read the figures the driver logs at each level's result ("autoplay memory: ..." in the log:
# VmRSS, the managed heap, the memory the collector has committed, gen-2 collections so far).
# usage: scripts/measure-memory.sh [--fast|--driven] [LEVELS] [SONG]    (default 10 varnel; E2E_NO_BUILD=1 skips
#        the build, VELMORA_DLL picks a build; the target is under 300 MB in a window, and flat: within 5 MB from the
#        third sample on)
set -euo pipefail
mode=reference
case "${1:-}" in
  --fast) mode=fast; shift ;;
  --driven) mode=driven; shift ;;
  -*) echo "usage: $0 [--fast|--driven] [LEVELS] [SONG]" >&2; exit 2 ;;
esac
levels="${1:-10}"
song="${2:-varnel}"
case "$levels" in ''|*[!0-9]*) echo "LEVELS must be a whole number, not '$levels'" >&2; exit 2 ;; esac
here="$(cd "$(dirname "$0")" && pwd)"
export E2E_DLL="${VELMORA_DLL:-$here/../src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll}"
export E2E_OUT="${E2E_OUT:-${TMPDIR:-/tmp}/velmora-measure}"
export E2E_TIMEOUT="${E2E_TIMEOUT:-600}"
. "$here/../tests/e2e/lib.sh"
e2e_init memory

rss_mb() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$E2E_GAME_PID/status"; }
samples=()
sample() {
  local mb
  mb="$(rss_mb)"
  samples+=("$mb")
  printf '%-28s %7s MB\n' "$1" "$mb"
}
summary() {
  printf '%s\n' "$@" | awk -v first="$1" '
    { if ($1 > max) max = $1 }
    NR >= 3 { if (NR == 3 || $1 < low) low = $1; if (NR == 3 || $1 > high) high = $1 }
    END {
      printf "peak %.1f MB, growth from the first sample %.1f MB (target: flat, under 300 MB in a window)\n", max, $1 - first
      if (NR > 3) printf "from the third sample on: %.1f to %.1f MB, a spread of %.1f MB (target: within 5 MB)\n", low, high, high - low
    }'
}

# Resident kB per mapping (file, [heap], [anon], ...), largest first: which kind of memory grows between levels.
smaps_by_mapping() {
  awk '/^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? $6 : "[anon]" }
       /^Rss:/ { rss[name] += $2 }
       END { for (n in rss) printf "%10d kB  %s\n", rss[n], n }' "/proc/$E2E_GAME_PID/smaps" | sort -rn
}

# The driver's own figures, one line per level, from the run's log.
driven_report() {
  local log="$E2E_DATA/velmora.log" lines
  lines="$(grep -o 'autoplay memory: .*' "$log" || true)"
  [ -n "$lines" ] || e2e_fail "the run logged no level"
  echo "$lines" | sed 's/^autoplay memory: //'
  grep -o 'Loading: collected .*' "$log" | awk '{ n++; ms += $(NF-4) + 0 } END { if (n) printf "collections behind the loading view: %d, %.0f ms on average\n", n, ms / n }' || true
  local played
  played="$(echo "$lines" | wc -l)"
  [ "$played" -eq "$levels" ] || e2e_fail "$played of $levels levels were played"
  # shellcheck disable=SC2046
  summary $(echo "$lines" | sed -E 's/.* rss ([0-9.]+) MB.*/\1/')
}

if [ "$mode" = fast ]; then
  e2e_step "$levels levels headless, played by the driver"
  e2e__build
  start=$SECONDS
  (cd "$E2E_ROOT" && dotnet "$E2E_DLL" --headless --seed "$E2E_SEED" --data-dir "$E2E_DATA" \
      --play "$song" --autoplay --levels "$levels" >"$E2E_WORK/game.out" 2>&1) || e2e_fail "the headless run failed"
  echo "$levels levels in $((SECONDS - start)) s"
  driven_report
  e2e_stop
  exit 0
fi

if [ "$mode" = driven ]; then
  e2e_step "$levels levels in a window, played by the driver"
  e2e_start --play "$song" --autoplay --levels "$levels"
  # The driver quits the game a few seconds after the last result.
  deadline=$((SECONDS + E2E_TIMEOUT * levels))
  seen=0
  while kill -0 "$E2E_GAME_PID" 2>/dev/null; do
    [ "$SECONDS" -ge "$deadline" ] && e2e_fail "the run did not end"
    if [ -n "${MEASURE_SMAPS:-}" ]; then
      n="$(grep -c 'autoplay memory: ' "$E2E_DATA/velmora.log" 2>/dev/null || true)"
      if [ "${n:-0}" -gt "$seen" ]; then
        seen="$n"
        smaps_by_mapping >"$MEASURE_SMAPS/level-$n.txt" || true
      fi
    fi
    sleep 1
  done
  E2E_GAME_PID=""
  driven_report
  e2e_stop
  exit 0
fi

e2e_step "a returning player"
e2e__build
(cd "$E2E_ROOT" && dotnet "$E2E_DLL" --headless --seed "$E2E_SEED" --data-dir "$E2E_DATA" --play varnel --autoplay >/dev/null 2>&1) \
  || e2e_fail "the headless first run failed"

e2e_step "main menu"
e2e_start --autoplay
e2e_wait '.view == "MainMenu" and .listMoving == false'
sleep 3
sample "main menu"

e2e_step "levels"
e2e_button "Play:$song"
played=0
# A popup between levels (rating, no video, ...): the back key where it allows, else its close button.
close_popup() {
  local before
  before="$(e2e_get '.popups | join(",")')"
  e2e_key Escape
  sleep 0.5
  [ "$(e2e_get '.popups | join(",")')" != "$before" ] && return 0
  local b
  for b in ButtonClose ButtonX ButtonLater ButtonBack ButtonOk; do
    if e2e_has_button "$b"; then e2e_button "$b"; sleep 0.5; return 0; fi
  done
  e2e_fail "cannot close the popup $before"
}
# Clicks the first of the named buttons to show up.
first_button() {
  local names="[\"$(echo "$*" | sed 's/ /\",\"/g')\"]" pick
  e2e_wait "(.buttons // {}) as \$b | $names | any(. as \$n | \$b | has(\$n))"
  pick="$(jq -r --argjson names "$names" '(.buttons // {}) as $b | [$names[] | select(. as $n | $b | has($n))][0]' "$E2E_STATUS")"
  e2e_button "$pick"
}
while [ "$played" -lt "$levels" ]; do
  e2e_wait '.levelState == "INGAME_TOUCH_TO_PLAY" or .view == "YouWin" or .view == "YouLose" or .view == "Reward" or (.popups | length > 0) or .overlay != null'
  view="$(e2e_get .view)"
  state="$(e2e_get .levelState)"
  if [ "$(e2e_get '.overlay // empty')" != "" ]; then
    # An interstitial between levels: closed as soon as its close button shows.
    e2e_close_ad
  elif [ "$(e2e_get '.popups | length')" -gt 0 ]; then
    close_popup
  elif [ "$state" = INGAME_TOUCH_TO_PLAY ]; then
    e2e_click 0 -500
    e2e_wait '.levelState != "INGAME_TOUCH_TO_PLAY"'
    e2e_wait '.view == "YouWin" or .view == "YouLose" or .view == "Reward"'
    played=$((played + 1))
    sleep 1
    sample "after level $played ($(e2e_get .view))"
  elif [ "$view" = YouLose ]; then
    e2e_button ButtonNoThanks
  elif [ "$view" = Reward ]; then
    # The gift screen: on to the result (a full gift is opened and used first).
    first_button ButtonNext ButtonOpen ButtonUse
    e2e_wait '.view != "Reward" or (.popups | length > 0)'
  else
    e2e_button Secondary
    e2e_wait '.view != "YouWin"'
  fi
done

e2e_step "main menu at the end"
while [ "$(e2e_get .view)" != MainMenu ]; do
  if [ "$(e2e_get '.overlay // empty')" != "" ]; then e2e_close_ad
  elif [ "$(e2e_get '.popups | length')" -gt 0 ]; then close_popup
  elif [ "$(e2e_get .view)" = YouLose ]; then e2e_button ButtonNoThanks
  elif [ "$(e2e_get .view)" = Reward ]; then first_button ButtonNext ButtonOpen ButtonUse; sleep 0.5
  elif e2e_has_button Home; then e2e_button Home; e2e_wait '.view != "YouWin"'
  else sleep 0.5; fi
done
e2e_wait '.listMoving == false'
sleep 3
sample "main menu after $levels levels"

summary "${samples[@]}"
e2e_stop
