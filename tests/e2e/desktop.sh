#!/usr/bin/env bash
# The desktop controls in a real window: instant clicks (press and release in one go, as a touchpad tap sends them),
# a level started and steered only with keys, full screen and back with F11, Ctrl+Q saving and quitting mid-level.
# Screenshots: tests/e2e/out/desktop/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init desktop

# An instant click: no pause between press and release, so both reach the game within one frame.
instant_click() {
  local xy
  xy="$(e2e_xy "$1" "$2")"
  # shellcheck disable=SC2086
  xdotool mousemove --window "$E2E_WID" $xy click 1
}

instant_button() {
  local name="$1" xy
  e2e_wait ".buttons[\"$name\"] != null"
  read -r cx cy <<<"$(jq -r --arg b "$name" '.buttons[$b] | "\(.[0]) \(.[1])"' "$E2E_STATUS")"
  instant_click "$cx" "$cy"
}

e2e_step "first run: the tutorial popup closes on an instant click"
e2e_start
e2e_wait '.view == "Ingame" and (.popups | index("Tutorial"))'
e2e_settle
instant_button ButtonOk
e2e_wait '.popups == [] and .levelState == "INGAME_TOUCH_TO_PLAY"' 10
e2e_shot 01-touch-to-play

e2e_step "first run: Space starts the level (a key, not the pointer)"
e2e_settle 1
e2e_key space
e2e_wait '.levelState == "INGAME_PLAYING" and .paused == false' 10
