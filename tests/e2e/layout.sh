#!/usr/bin/env bash
# What only shows in a window: the song list draws a row that is partly in view at its top (clipped, not left out),
# a popup's card hides what is behind it, and the lucky board's "No thanks" sits above the bottom banner, where a
# real click reaches it. Screenshots: tests/e2e/out/layout/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init layout

e2e_step "a returning player whose lucky event is due"
cat >"$E2E_DATA/prefs.json" <<'JSON'
{ "string": { "profiles": "{\"FirstLaunch\":false,\"IsTutorial\":false,\"LuckyEventStartSongCount\":10}" } }
JSON
e2e_start
e2e_wait '.view == "MainMenu" and .listMoving == false' 90

e2e_step "the bottom banner up"
# The menu asks for the banner each time it shows; a first request made before the ad networks are ready is lost,
# and the next showing of the menu (back from the settings) asks again.
banner_soon() {
  local i
  for i in $(seq 1 100); do
    jq -e '.banner == true' "$E2E_STATUS" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  return 1
}
if ! banner_soon; then
  e2e_button ButtonSettings
  e2e_view Settings
  e2e_key Escape
  e2e_view MainMenu
  e2e_wait '.banner == true' 30
fi
e2e_wait '.listMoving == false'
e2e_settle 1
e2e_shot 01-menu

e2e_step "the song list with a row partly in view at its top"
# A slow drag that stops before it lets go: no fling, the list rests where the finger left it.
slow_scroll() {
  local from=-300 to=$((-300 + $1)) i
  e2e_press 0 "$from"
  for i in 1 2 3 4 5 6; do e2e_move 0 $((from + ($1 * i) / 6)); sleep 0.05; done
  sleep 0.4
  e2e_release
  e2e_wait '.listMoving == false'
}
# The brightest and darkest grey (0-255) of a screenshot's canvas rectangle (centre CX CY, size W H).
region_range() {
  local xy x y w h
  xy="$(e2e_xy "$(($2 - $4 / 2))" "$(($3 + $5 / 2))")"
  x="${xy% *}"; y="${xy#* }"
  w=$(($4 * $(e2e_get .window.w) / 1080)); h=$(($5 * $(e2e_get .window.h) / 1920))
  convert "$E2E_OUT/$1.png" -crop "${w}x${h}+${x}+${y}" +repage -colorspace Gray \
    -format "%[fx:int(255*maxima+0.5)] %[fx:int(255*minima+0.5)]\n" info:
}

list_top=160   # canvas y of the song list's top edge
# Wanted: the row above the first whole one cut by at least half its 200-unit card, with 40 units still in view.
partly_in_view() { [ $((cut_foot + 200 - list_top)) -ge 110 ] && [ $((list_top - cut_foot)) -ge 40 ]; }
for _ in 1 2 3 4 5 6 7 8 9 10; do
  slow_scroll 60
  y="$(e2e_get .listTopY)"
  # The card of the row above the first whole one ends 128 units above that row's centre.
  cut_foot=$((y + 128))
  partly_in_view && break
done
partly_in_view || e2e_fail "no row came to rest half in view (first whole row at $y)"
e2e_settle 0.3
e2e_shot 02-list-row-partly-in-view
band_y=$(((cut_foot + list_top) / 2))
read -r card_r card_g card_b <<<"$(e2e_pixel 02-list-row-partly-in-view 0 "$band_y")"
read -r back_r back_g back_b <<<"$(e2e_pixel 02-list-row-partly-in-view -534 "$band_y")"
diff=$(( (card_r > back_r ? card_r - back_r : back_r - card_r) + (card_g > back_g ? card_g - back_g : back_g - card_g) \
       + (card_b > back_b ? card_b - back_b : back_b - card_b) ))
[ "$diff" -ge 12 ] || e2e_fail "the band above the first whole row is empty background ($card_r $card_g $card_b against $back_r $back_g $back_b)"

e2e_step "a popup's card hides the song title behind it"
# The first whole row's title, white on its card, lies behind the exit question's card where the card shows nothing.
title_y=$((y + 30))
read -r lit dark <<<"$(region_range 02-list-row-partly-in-view -160 "$title_y" 280 40)"
[ $((lit - dark)) -ge 100 ] || e2e_fail "no bright title at canvas y $title_y to hide (grey $dark..$lit)"
e2e_key Escape
e2e_wait '.popups | index("Exit")'
e2e_settle 1
e2e_shot 03-exit-question
read -r lit dark <<<"$(region_range 03-exit-question -160 "$title_y" 280 40)"
echo "e2e layout:   behind the card: grey $dark..$lit"
[ $((lit - dark)) -le 3 ] || e2e_fail "the title shows through the popup's card (grey $dark..$lit)"

e2e_step "declining the question keeps the game"
e2e_button ButtonNo
e2e_wait '.popups == [] and .view == "MainMenu"'

e2e_step "the lucky board, with the banner up"
e2e_button ButtonLuckyEvent
e2e_view LuckyEvent
for box in 0 4 8; do
  e2e_button "$box"
  sleep 1.2
done
e2e_step "out of keys: \"No thanks\" above the banner, pressed with the pointer"
e2e_wait '((.buttons // {}) | has("ButtonNoThanks")) and .banner == true' 30
e2e_settle 1
e2e_shot 04-lucky-no-thanks-over-banner
e2e_button ButtonNoThanks
e2e_view MainMenu 15
[ "$(e2e_get '.overlay // ""')" = "" ] || e2e_fail "the press opened an ad: $(e2e_get .overlay)"
grep -q "OnBannerAdClicked" "$E2E_DATA/velmora.log" && e2e_fail "the press reached the banner"
e2e_settle 1
e2e_shot 05-back-on-the-menu

e2e_step "the back key asks before quitting; yes saves and ends the run"
# The board's prize may have been a ball, whose popup comes up over the menu; closing it starts the next song with
# the new ball, which is given up to come home again.
for _ in 1 2 3; do
  [ "$(e2e_get '.popups | length')" = 0 ] && break
  if [ "$(e2e_get '.popups | last')" = NewBall ]; then
    e2e_button ButtonClose
    e2e_wait '.view == "Ingame" and .levelState == "INGAME_TOUCH_TO_PLAY"' 60
    e2e_key Escape
    e2e_wait '.paused == true and (.popups | index("GiveUp"))'
    e2e_button ButtonGiveUp
    e2e_wait '.view == "YouWin" or .view == "YouLose" or .view == "Reward"' 60
    e2e_go_home
  elif e2e_has_button ButtonClose; then e2e_button ButtonClose
  else e2e_key Escape
  fi
  sleep 0.5
done
e2e_wait '.popups == [] and .view == "MainMenu"'
e2e_key Escape
e2e_wait '.popups | index("Exit")'
e2e_button ButtonYes
for _ in $(seq 1 100); do
  kill -0 "$E2E_GAME_PID" 2>/dev/null || break
  sleep 0.1
done
kill -0 "$E2E_GAME_PID" 2>/dev/null && e2e_fail "the game still runs after the player confirmed"
rc=0
wait "$E2E_GAME_PID" || rc=$?
E2E_GAME_PID=""
[ "$rc" = 0 ] || e2e_fail "the game ended with status $rc"
diamonds="$(jq -r '.string.profiles' "$E2E_DATA/prefs.json" | jq -r '.Diamond')"
[ "${diamonds:-0}" -gt 0 ] || e2e_fail "the lucky board's diamonds were not saved (prefs.json has $diamonds)"
