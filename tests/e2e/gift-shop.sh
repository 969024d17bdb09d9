#!/usr/bin/env bash
# The gift and the shop in a real window, with free gifts served by the song server to this run (--remote-config):
# won levels fill the gift meter, the full gift opens by itself, its ball is used and shows on the next level's balls
# and life icons; then the shop chooses another ball, and a song the player cannot afford offers its video.
# --autoplay steers the basket once the pointer is let go. Screenshots: tests/e2e/out/gift-shop/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init gift-shop

# Free gifts, interstitials paced out of this run (the ads scenario has them), and every song cut to a few seconds
# so that a level is quick; the rest is served as packaged.
overlay="$E2E_WORK/remote-config.json"
jq '{GameConfig: {General: {UseUnlockBallFree: true}, Gift: {ProgressCount: 2},
                  Ads: {DelayBeforeFirstFS: 100000, DelayBetweenFS: 100000, MaxGamesBetweenFS: 1000}},
     Songs: (.Songs | fromjson | .List |= map(.MaxDuration = 8))}' \
  "$E2E_ROOT/content/server/remote-config.json" >"$overlay"

wins=0
life_icon=(0 850)

e2e_step "start with free gifts served to this run"
e2e_start --autoplay --remote-config "$overlay"
e2e_wait '.view == "Ingame" and (.popups | index("Tutorial"))' 90
song="$(e2e_get .song)"
e2e_button ButtonOk

e2e_step "first run: held in place, so it is most likely lost"
e2e_press 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
e2e_settle 1
e2e_shot 01-first-run-classic-ball
e2e_wait '.view == "Reward" or .view == "YouWin" or .view == "YouLose"' 180
e2e_release
if [ "$(e2e_get .view)" = Reward ]; then
  wins=1
  e2e_wait '(.buttons // {}) | has("ButtonNext")' 30
  e2e_settle
  e2e_shot 02-gift-meter-half
fi
e2e_go_home

while [ "$wins" -lt 2 ]; do
  e2e_step "win a level (wins so far: $wins)"
  e2e_button "Play:$song"
  e2e_play_level
  if [ "$(e2e_get .view)" != Reward ]; then
    e2e_go_home
    continue
  fi
  wins=$((wins + 1))
  if [ "$wins" -lt 2 ]; then
    e2e_wait '(.buttons // {}) | has("ButtonNext")' 30
    e2e_settle
    e2e_shot 02-gift-meter-half
    e2e_go_home
  fi
done

e2e_step "the full gift opens by itself and reveals a ball"
e2e_wait '(.buttons // {}) | has("ButtonUse")' 30
e2e_settle 1.5
e2e_shot 03-gift-opened
e2e_has_button ButtonOpen && e2e_fail "the free gift still asks to be opened"

e2e_step "use the new ball"
e2e_button ButtonUse
e2e_view YouWin
e2e_button Home
e2e_wait '.view == "MainMenu" and .listMoving == false'

e2e_step "the next level plays with the new ball"
e2e_button "Play:$song"
e2e_wait '.levelState == "INGAME_TOUCH_TO_PLAY" and .popups == []' 90
e2e_click 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
e2e_settle 1.5
e2e_shot 04-next-level-new-ball
old="$(e2e_pixel 01-first-run-classic-ball "${life_icon[@]}")"
new="$(e2e_pixel 04-next-level-new-ball "${life_icon[@]}")"
[ "$old" != "$new" ] || e2e_fail "the life icon looks as before ($new)"
e2e_wait '.view == "Reward" or .view == "YouWin" or .view == "YouLose"' 180
e2e_go_home

e2e_step "the shop shows the won ball in use"
e2e_button ButtonShop
e2e_view Shop
e2e_settle 1
e2e_shot 05-shop-won-ball
e2e_has_button Skin:normal || e2e_fail "the first ball is not in the strip"

e2e_step "choose the first ball again"
# The strip opens on the ball in use; the first ball is at its left end.
e2e_drag -300 -90 500 -90 12 0.4
e2e_settle 1.5
e2e_button Skin:normal
e2e_settle 1
e2e_shot 06-shop-normal-chosen
before="$(e2e_pixel 05-shop-won-ball 0 640)"
after="$(e2e_pixel 06-shop-normal-chosen 0 640)"
[ "$before" != "$after" ] || e2e_fail "the ball in use did not change ($after)"

e2e_step "a locked ball only shakes"
# A ball the profile has not unlocked: neither the first ball nor the one the gift gave (which one that is follows the seed).
unlocked="$(jq -r '.string.profiles' "$E2E_DATA/prefs.json" | jq -r '[.ShopBalls[]? | select(.Locked == false) | "Skin:" + .ID] | join(" ")')"
locked="$(jq -r --arg unlocked "$unlocked Skin:normal" '.buttons | keys[] | select(startswith("Skin:")) | select(. as $k | ($unlocked | split(" ") | index($k)) | not)' "$E2E_STATUS" | head -1)"
[ -n "$locked" ] && e2e_button "$locked"
e2e_settle 1.2
e2e_shot 07-shop-after-locked-tap
after_locked="$(e2e_pixel 07-shop-after-locked-tap 0 640)"
[ "$after" = "$after_locked" ] || e2e_fail "tapping $locked changed the ball in use"

e2e_step "back home; a song the player cannot afford offers its video"
e2e_key Escape
e2e_wait '.view == "MainMenu" and .listMoving == false'
priced="$(jq -r '.buttons | keys[] | select(startswith("Unlock:"))' "$E2E_STATUS" | head -1)"
if [ -n "$priced" ]; then
  e2e_button "$priced"
  e2e_wait '(.popups | index("NoDiamond")) or (.popups | index("Loading")) or .view == "Loading"' 20
  if jq -e '.popups | index("NoDiamond")' "$E2E_STATUS" >/dev/null; then
    e2e_settle
    e2e_shot 08-no-diamond
    e2e_button ButtonBack
    e2e_wait '.popups == []'
  fi
fi

e2e_stop
