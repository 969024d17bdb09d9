#!/usr/bin/env bash
# Rewarded videos and interstitials in a real window, on the simulated ad networks: a lost level continued after a
# video watched to its end (play goes on from the note of the loss), a second loss whose video is closed early (no
# continue), an interstitial between levels once the pacing allows it, the result's diamonds multiplied after a video,
# and a song behind a video unlocked by watching. Screenshots: tests/e2e/out/ads/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init ads

LOG="$E2E_DATA/velmora.log"
# Where the full-screen ad draws its close mark (canvas units).
AD_CLOSE_X=430
AD_CLOSE_Y=860
# The catalogue's songs locked behind a video (locked, no diamond price).
VIDEO_SONGS="emberline pixelbloom frostbell"

# Counts the log lines holding TEXT.
log_count() { grep -c -F -- "$1" "$LOG" 2>/dev/null || true; }

# Waits until the log holds TEXT at least WANT times (default 1).
log_wait() {
  local text="$1" want="${2:-1}" limit="${3:-$E2E_TIMEOUT}"
  local deadline=$((SECONDS + limit))
  while [ "$(log_count "$text")" -lt "$want" ]; do
    kill -0 "$E2E_GAME_PID" 2>/dev/null || e2e_fail "the game exited while waiting for the log line: $text"
    [ "$SECONDS" -ge "$deadline" ] && e2e_fail "timed out after ${limit} s waiting for the log line: $text"
    sleep 0.1
  done
}

# The last number the log wrote after TEXT.
log_number() { grep -F -- "$1" "$LOG" | tail -1 | sed -E "s/.*$1([0-9]+).*/\\1/"; }

close_ad() { e2e_click "$AD_CLOSE_X" "$AD_CLOSE_Y"; }

# Holds the hoop at the lane's far left until the level is lost (the autoplay steers only while the pointer is up).
lose_the_level() {
  e2e_press -500 -500
  e2e_wait '.levelState == "INGAME_LOSE" or .levelState == "INGAME_RESULT"' 120
  e2e_release
  [ "$(e2e_get .levelState)" = INGAME_LOSE ] || e2e_fail "the loss went to the result: no continue was offered"
  e2e_view YouLose
}

e2e_step "a returning player, with short ads"
# No tutorial and no first-launch grace; the autoplay catches while the pointer is up.
cat >"$E2E_DATA/prefs.json" <<'JSON'
{ "string": { "profiles": "{\"FirstLaunch\":false,\"IsTutorial\":false}" } }
JSON
cat >"$E2E_DATA/ad_networks.json" <<'JSON'
{ "ads_rewarded_video_seconds": 4, "ads_ironsource_load_seconds": 0.5, "ads_interstitial_close_seconds": 2 }
JSON
e2e_start --autoplay
e2e_wait '.view == "MainMenu" and .listMoving == false' 60
sleep 1
[ "$(log_count 'Ads - IronSource initialising')" -gt 0 ] || e2e_fail "start-up never initialised the ad helper (no network started)"
log_wait "Ads - IronSource rewarded video ready = True" 1 30

e2e_step "a level, played by the autoplay for a while"
e2e_button Play:varnel
e2e_wait '.levelState == "INGAME_TOUCH_TO_PLAY"' 60
e2e_click 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
sleep 20

e2e_step "lost: the continue offer"
lose_the_level
e2e_settle 1
e2e_shot 01-lose-offer

e2e_step "the continue video, watched to its end"
e2e_button ButtonWatchAds
log_wait "Ads - OnRewardVideoOpened" 1
e2e_settle 1.5
e2e_shot 02-continue-video
log_wait "Ads - on reward video watched" 1 30
lost_at="$(log_number 'continue asked for at note ')"
resumed_at="$(log_number 'the level goes on from note ')"
[ -n "$lost_at" ] && [ "$lost_at" = "$resumed_at" ] || e2e_fail "lost at note '$lost_at' but goes on from note '$resumed_at'"
e2e_settle 0.5
e2e_shot 03-continue-video-ended
close_ad
log_wait "Ads - OnRewardVideoClosed" 1
watched_at=$SECONDS

e2e_step "play goes on from note $lost_at"
e2e_wait '.levelState == "INGAME_TOUCH_TO_PLAY"' 60
e2e_click 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
sleep 3
e2e_shot 04-played-on

e2e_step "lost again; the video closed early gives no continue"
lose_the_level
videos_watched="$(log_count 'Ads - on reward video watched')"
e2e_button ButtonWatchAds
log_wait "Ads - OnRewardVideoOpened" 2
e2e_settle 1
close_ad
log_wait "Ads - OnRewardVideoClosed" 2
e2e_settle 1
[ "$(log_count 'Ads - on reward video watched')" = "$videos_watched" ] || e2e_fail "a video closed early was rewarded"
e2e_wait '.view == "YouLose" and .levelState == "INGAME_LOSE"' 5
e2e_shot 05-closed-early-no-continue

e2e_step "declined: an interstitial before the result, the pacing allowing it"
# A watched video holds interstitials back for 15 s.
while [ $((SECONDS - watched_at)) -lt 17 ]; do sleep 0.5; done
e2e_button ButtonNoThanks 30
log_wait "Ads - OnInterstitialShowSuccess" 1 30
e2e_settle 0.5
e2e_shot 06-interstitial
sleep 2.5
close_ad
log_wait "Ads - OnInterstitialClosed" 1

e2e_step "the result's diamonds, multiplied after a video"
e2e_view YouWin
e2e_settle 3
e2e_shot 07-result
e2e_button ObjectMultiply 10
log_wait "Ads - OnRewardVideoOpened" 3
log_wait "Ads - on reward video watched" $((videos_watched + 1)) 30
close_ad
log_wait "diamonds multiplied by" 1
e2e_settle 3
e2e_shot 08-result-multiplied

e2e_step "a song behind a video, unlocked by watching"
e2e_button Home
e2e_wait '.view == "MainMenu" and .listMoving == false'
song=""
for _ in 1 2 3 4 5 6 7 8; do
  for id in $VIDEO_SONGS; do
    e2e_has_button "Unlock:$id" && { song="$id"; break; }
  done
  [ -n "$song" ] && break
  e2e_drag 0 -650 0 -250 8 0.4
  e2e_wait '.listMoving == false'
done
[ -n "$song" ] || e2e_fail "no song behind a video in view"
e2e_settle 0.5
e2e_shot 09-locked-song
e2e_button "Unlock:$song"
log_wait "Ads - OnRewardVideoOpened" 4
e2e_settle 1
e2e_shot 10-unlock-video
log_wait "Ads - on reward video watched" $((videos_watched + 2)) 30
close_ad
e2e_wait ".song == \"$song\" and (.levelState == \"INGAME_TOUCH_TO_PLAY\" or .levelState == \"INGAME_PLAYING\")" 60
e2e_settle 1
e2e_shot 11-unlocked-song-plays

e2e_step "done"
e2e_stop
