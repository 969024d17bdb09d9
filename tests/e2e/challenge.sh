#!/usr/bin/env bash
# The challenge and the lucky event in a real window: accept the offered challenge, win its level and see the
# cooldown count down on the menu; once enough levels were started, open the lucky board, open boxes until the keys
# are used up, leave it, and see the entry stay hidden until enough levels were started again.
# Songs are cut short and the lucky event made due after 3 started levels by the song server's configuration for
# this run (--remote-config); --autoplay steers the basket once the pointer is let go.
# Screenshots: tests/e2e/out/challenge/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init challenge

starts=3
overlay="$E2E_WORK/remote-config.json"
jq --argjson starts "$starts" '{GameConfig: {LuckyEvent: {StartSongCount: $starts}},
     Songs: (.Songs | fromjson | .List |= map(.MaxDuration = 8))}' \
  "$E2E_ROOT/content/server/remote-config.json" >"$overlay"

# Starts and finishes one level of a free song in view on the menu.
one_level() {
  local free tries=0
  free="$(jq -r '.buttons | keys[] | select(startswith("Play:"))' "$E2E_STATUS" | head -1)"
  # The list may have glided to a locked song (a challenge can pick one): scroll back towards the top until a free
  # song shows.
  while [ -z "$free" ] && [ "$tries" -lt 6 ]; do
    tries=$((tries + 1))
    e2e_drag 0 -300 0 500
    e2e_wait '.view == "MainMenu" and .listMoving == false'
    free="$(jq -r '.buttons | keys[] | select(startswith("Play:"))' "$E2E_STATUS" | head -1)"
  done
  [ -n "$free" ] || e2e_fail "no free song in view to play"
  e2e_button "$free"
  e2e_play_level
  e2e_go_home
}

e2e_step "start; the first run's level"
# No ads in this run: the networks fill nothing (tests/e2e/ads.sh is about them).
cat >"$E2E_DATA/ad_networks.json" <<'JSON'
{ "ads_ironsource_fill_rate": 0, "ads_second_fill_rate": 0 }
JSON
# The first run is the shared script's; this scenario's own steps take over once it has passed.
e2e_start --autoplay --remote-config "$overlay" --script "$E2E_ROOT/tests/e2e/scripts/first-run.steps" --quit-after 1000000
e2e_wait '.script == "passed" or .script == "failed"' 300
[ "$(e2e_get .script)" = passed ] || e2e_fail "the first-run script failed (see the game's log)"
e2e_wait '.view == "MainMenu" and .listMoving == false'
e2e_has_button ButtonChallenge || e2e_fail "the challenge button cannot be pressed before any challenge"
e2e_settle
e2e_shot 01-menu-challenge-ready

e2e_step "the challenge offer"
e2e_button ButtonChallenge
e2e_wait '.popups | index("Challenge")'
e2e_settle
e2e_shot 02-challenge-offer

e2e_step "accept and win the challenge's level"
e2e_button ButtonAccept
played=2
while true; do
  e2e_play_level
  case "$(e2e_get .view)" in
    Reward) e2e_button ButtonNext 30; e2e_view YouWin; break ;;
    YouWin) break ;;
  esac
  # Lost: decline the continue, retry the same level; the challenge keeps running.
  e2e_button ButtonNoThanks 30
  e2e_view YouWin
  e2e_button Retry
  played=$((played + 1))
done
e2e_button Home
e2e_wait '.view == "MainMenu" and .listMoving == false'

e2e_step "the menu counts the cooldown down"
e2e_settle 2.2
e2e_shot 03-menu-cooldown
e2e_has_button ButtonChallenge && e2e_fail "the challenge button can be pressed during its cooldown"
# The countdown pill covers the button's face: dark where the coral face was.
read -r r g b <<<"$(e2e_pixel 03-menu-cooldown -432 613)"
read -r r0 g0 b0 <<<"$(e2e_pixel 01-menu-challenge-ready -432 613)"
[ "$r" -lt "$r0" ] || e2e_fail "no countdown on the challenge button ($r $g $b, was $r0 $g0 $b0)"

e2e_step "levels until the lucky event is due"
while [ "$played" -lt "$starts" ]; do
  e2e_has_button ButtonLuckyEvent && break
  one_level
  played=$((played + 1))
done
e2e_wait '(.buttons // {}) | has("ButtonLuckyEvent")' 10
e2e_shot 04-menu-lucky-due

e2e_step "the lucky board"
e2e_button ButtonLuckyEvent
e2e_view LuckyEvent
e2e_settle
e2e_shot 05-lucky-board

e2e_step "open boxes until the keys run out"
e2e_button 4
e2e_settle 0.4
e2e_shot 06-lucky-diamonds-flying
e2e_settle 1
e2e_button 0
e2e_settle 0.3
e2e_button 8
e2e_wait '(.buttons // {}) | has("ButtonMoreKeys") or has("ButtonNext")' 10
e2e_settle 1.5
e2e_shot 07-lucky-keys-used

e2e_step "a closed box without keys only shakes"
e2e_button 2
e2e_settle 0.2
e2e_shot 08-lucky-shake
e2e_settle 1.2

e2e_step "leave the board"
if e2e_has_button ButtonNoThanks; then
  e2e_button ButtonNoThanks
else
  # The grand prize came up: leaving offers the new ball, which is declined here.
  e2e_button ButtonHome
fi
e2e_view MainMenu
if jq -e '.popups | index("NewBall")' "$E2E_STATUS" >/dev/null; then
  e2e_settle
  e2e_shot 09-new-ball
  e2e_key Escape
  e2e_wait '.popups == []' 10
fi
e2e_wait '.listMoving == false'
e2e_settle
e2e_shot 10-menu-after-lucky
e2e_has_button ButtonLuckyEvent && e2e_fail "the lucky event is still offered right after a visit"

e2e_step "started levels make it due again"
for i in $(seq 1 "$starts"); do
  e2e_has_button ButtonLuckyEvent && e2e_fail "the lucky event is offered again after only $((i - 1)) levels"
  one_level
done
e2e_wait '(.buttons // {}) | has("ButtonLuckyEvent")' 10
e2e_shot 11-menu-lucky-due-again
e2e_stop
