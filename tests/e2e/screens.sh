#!/usr/bin/env bash
# The screens from a fresh start, driven by real pointer and key events: the splash, the first-run level and its
# result, home, the song list scrolled, another song started from its play button, paused with Escape, resumed,
# given up, the settings switched to Japanese and back. Screenshots: tests/e2e/out/screens/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init screens

# True while the driven level shows no pause screen: focus changes made by the driver must not pause it.
level_running() {
  jq -e '.levelState == "INGAME_PLAYING" and .paused == false and (.popups | index("GiveUp") | not)' "$E2E_STATUS" >/dev/null
}

e2e_step "splash"
e2e_start
e2e_view Splash
e2e_shot 01-splash

e2e_step "first run: the packaged song starts at once with the tutorial"
e2e_wait '.view == "Ingame" and (.popups | index("Tutorial"))'
first_song="$(e2e_get .song)"
e2e_settle
e2e_shot 02-first-run-tutorial
e2e_button ButtonOk
e2e_wait '.popups == [] and .levelState == "INGAME_TOUCH_TO_PLAY"'
e2e_has_button ButtonGiveUp && e2e_fail "the first run shows a pause button"
e2e_settle
e2e_shot 03-first-run-hint

e2e_step "first run: the level, played by holding the hoop"
# On a first run letting go pauses the level, so the pointer stays down.
e2e_press 0 -500
e2e_wait '.levelState == "INGAME_PLAYING" and .paused == false'
e2e_settle 2
level_running || e2e_fail "the level is not running while held"
e2e_shot 04-first-run-level

e2e_step "first run: its end"
e2e_wait '.view == "YouLose" or .view == "YouWin"' 300
e2e_release
if [ "$(e2e_get .view)" = YouLose ]; then
  e2e_settle 1
  e2e_shot 05-first-run-lose
  # Inside the countdown ring (clear of its digits) the screen shows through: the lit arc is a ring, not a pie.
  read -r r g b <<<"$(e2e_pixel 05-first-run-lose 95 -130)"
  [ "$r" -lt 150 ] || e2e_fail "the countdown ring is filled in (pixel $r $g $b inside it)"
  # The decline shows once the continue offer's countdown has run out.
  e2e_button ButtonNoThanks 30
fi

e2e_step "first run: the result"
e2e_view_past_ads YouWin
e2e_settle 3
e2e_shot 06-first-run-result

e2e_step "home"
e2e_button Home
e2e_view_past_ads MainMenu
e2e_wait '.listMoving == false'
e2e_settle 1
e2e_shot 07-home

e2e_step "the song list scrolled"
top_before="$(e2e_get .listTop)"
e2e_drag 0 -700 0 -100 12 0.3
e2e_wait ".listMoving == false and .listTop != \"$top_before\""
e2e_settle 0.3
e2e_shot 08-song-list-scrolled

e2e_step "another song from its play button"
# The play button of an unlocked song other than the first run's; scroll back towards the top until one shows.
pick_song() {
  jq -r --arg first "$first_song" '.buttons | keys[] | select(startswith("Play:")) | ltrimstr("Play:") | select(. != $first)' \
    "$E2E_STATUS" | head -1
}
song="$(pick_song)"
for _ in 1 2 3 4 5 6; do
  [ -n "$song" ] && break
  e2e_drag 0 -300 0 -650 8 0.4
  e2e_wait '.listMoving == false'
  song="$(pick_song)"
done
[ -n "$song" ] || e2e_fail "no unlocked song other than '$first_song' in view"
e2e_button "Play:$song"
e2e_wait ".view == \"Ingame\" and .song == \"$song\" and .levelState == \"INGAME_TOUCH_TO_PLAY\""
e2e_settle 0.5
e2e_shot 09-song-ready
e2e_click 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
e2e_has_button ButtonGiveUp || e2e_fail "no pause button in a level after the first run"
# Driver moves that change the window's focus (pointer leaving, re-entering, clicking) must not pause the level.
e2e_move 600 1000
sleep 0.5
e2e_move 0 -500
sleep 0.5
level_running || e2e_fail "the driver's pointer moves paused the level"
e2e_settle 1
e2e_shot 10-song-playing

e2e_step "paused with Escape"
e2e_key Escape
e2e_wait '.paused == true and (.popups | index("GiveUp"))'
e2e_settle
e2e_shot 11-paused

e2e_step "resumed"
e2e_button ButtonBack
e2e_wait '.paused == false and .popups == [] and .levelState == "INGAME_PLAYING"'
e2e_settle 1
e2e_shot 12-resumed

e2e_step "given up"
e2e_key Escape
e2e_wait '.paused == true and (.popups | index("GiveUp"))'
e2e_button ButtonGiveUp
e2e_wait '.view == "YouWin" or .view == "YouLose" or .overlay != null'
e2e_close_ad
e2e_wait '.view == "YouWin" or .view == "YouLose"'
if [ "$(e2e_get .view)" = YouLose ]; then
  e2e_settle 1
  e2e_shot 13-given-up-lose
  e2e_button ButtonNoThanks 30
fi
e2e_view_past_ads YouWin
e2e_settle 3
e2e_shot 14-given-up-result

e2e_step "settings"
e2e_button Home
e2e_view_past_ads MainMenu
e2e_button ButtonSettings
e2e_view Settings
e2e_settle
e2e_shot 15-settings

e2e_step "settings: Japanese"
e2e_button SettingItem
e2e_wait '.popups | index("Language")'
e2e_settle
e2e_shot 16-language-popup
e2e_button ButtonLanguage1
e2e_wait '.language == "japanese"'
e2e_settle
e2e_shot 17-language-japanese
e2e_button ButtonClose
e2e_wait '.popups == []'
e2e_settle
e2e_shot 18-settings-japanese

e2e_step "settings: back to English"
e2e_button SettingItem
e2e_wait '.popups | index("Language")'
e2e_button ButtonLanguage0
e2e_wait '.language == "english"'
e2e_button ButtonClose
e2e_wait '.popups == []'
e2e_settle
e2e_shot 19-settings-english
e2e_button ButtonBack
e2e_view_past_ads MainMenu
e2e_settle
e2e_shot 20-home

e2e_stop
