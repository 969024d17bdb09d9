#!/usr/bin/env bash
# Resident memory (VmRSS of /proc/PID/status) of the game in a window under Xvfb: in the main menu of a returning
# player, after each of LEVELS levels played one after another (the basket steered by --autoplay, the menus driven by
# real clicks, each level restarted from its result with "retry"), and in the main menu again at the end.
# usage: scripts/measure-memory.sh [LEVELS] [SONG]    (default 10 varnel; E2E_NO_BUILD=1 skips the build,
#        VELMORA_DLL picks a build; the target is flat and under 300 MB)
set -euo pipefail
levels="${1:-10}"
song="${2:-varnel}"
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
  e2e_wait '.levelState == "INGAME_TOUCH_TO_PLAY" or .view == "YouWin" or .view == "YouLose" or .view == "Reward" or (.popups | length > 0)'
  view="$(e2e_get .view)"
  state="$(e2e_get .levelState)"
  if [ "$(e2e_get '.popups | length')" -gt 0 ]; then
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
  if [ "$(e2e_get '.popups | length')" -gt 0 ]; then close_popup
  elif [ "$(e2e_get .view)" = YouLose ]; then e2e_button ButtonNoThanks
  elif [ "$(e2e_get .view)" = Reward ]; then first_button ButtonNext ButtonOpen ButtonUse; sleep 0.5
  elif e2e_has_button Home; then e2e_button Home; e2e_wait '.view != "YouWin"'
  else sleep 0.5; fi
done
e2e_wait '.listMoving == false'
sleep 3
sample "main menu after $levels levels"

printf '%s\n' "${samples[@]}" | awk -v first="${samples[0]}" '
  { if ($1 > max) max = $1 } END { printf "peak %.1f MB, growth from the first menu %.1f MB (target: flat, under 300 MB)\n", max, $1 - first }'
e2e_stop
