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

e2e_step "the level steered only with keys: Left, then D"
e2e_wait '.basketX != null'
x0="$(e2e_get .basketX)"
xdotool keydown Left; sleep 0.5; xdotool keyup Left
e2e_settle 0.3
x1="$(e2e_get .basketX)"
[ "$x1" -lt "$((x0 - 50))" ] || e2e_fail "Left moved the hoop from $x0 to $x1"
e2e_shot 02-steered-left
xdotool keydown d; sleep 0.4; xdotool keyup d
e2e_settle 0.3
x2="$(e2e_get .basketX)"
[ "$x2" -gt "$((x1 + 50))" ] || e2e_fail "D moved the hoop from $x1 to $x2"
[ "$(e2e_get .levelState)" = INGAME_PLAYING ] || e2e_fail "the level stopped while steering"

e2e_step "F11: full screen, then back to the window"
read -r w0 h0 <<<"$(jq -r '"\(.window.w) \(.window.h)"' "$E2E_STATUS")"
e2e_key F11
e2e_wait ".window.w > $w0"
e2e_settle 1
e2e_shot 03-full-screen
e2e_key F11
e2e_wait ".window.w == $w0 and .window.h == $h0"
e2e_settle 1
e2e_shot 04-windowed-again

e2e_step "Ctrl+Q mid-level: saved and quit"
# Keys go to the window under the pointer (no window manager): keep it over the game.
e2e_move 0 0
sleep 0.2
xdotool key ctrl+q
for i in $(seq 1 100); do kill -0 "$E2E_GAME_PID" 2>/dev/null || break; sleep 0.1; done
kill -0 "$E2E_GAME_PID" 2>/dev/null && e2e_fail "the game is still running after Ctrl+Q"
wait "$E2E_GAME_PID" || e2e_fail "the game exited with status $? after Ctrl+Q"
E2E_GAME_PID=""
prefs="$E2E_DATA/prefs.json"
[ -s "$prefs" ] || e2e_fail "no preferences saved"
jq -e '.string.profiles | fromjson | .LastSongId == "varnel"' "$prefs" >/dev/null || e2e_fail "the profile was not saved"
jq -e '.Fullscreen == false and .Width == 540' "$E2E_DATA/window.json" >/dev/null || e2e_fail "the window placement was not saved"
e2e_stop

e2e_step "second run: the remembered window, the mute key"
# Past the first run (its level was given up), and a window size of its own to come back with.
jq '.string.profiles |= (fromjson | .FirstLaunch = false | .IsTutorial = false | tojson)' "$prefs" >"$prefs.new" && mv "$prefs.new" "$prefs"
echo '{"Width": 600, "Height": 1000, "X": 20, "Y": 10, "Fullscreen": false}' >"$E2E_DATA/window.json"
e2e_start
e2e_view MainMenu
e2e_wait '.window.w == 600 and .window.h == 1000'
e2e_key m
e2e_wait '.view == "MainMenu"'
sleep 0.5

e2e_step "calibration: taps 80 ms after every beat"
instant_button ButtonSettings
e2e_view Settings
e2e_settle 1
# The sound rows sit below the first four: scroll the list to them.
xy="$(e2e_xy 0 -300)"
# shellcheck disable=SC2086
xdotool mousemove --window "$E2E_WID" $xy
for i in $(seq 1 10); do xdotool click 5; sleep 0.05; done
e2e_settle 1
e2e_shot 05-settings-sound-rows
row="$(jq -r '.buttons | to_entries | map(select(.key | startswith("SettingItem"))) | max_by(-.value[1]) | .key' "$E2E_STATUS")"
instant_button "$row"
e2e_wait '.popups | index("Calibration")' 10
e2e_wait '.calibRunning == true' 10
# The click track's position at the moment the status was written (its file time): from it, the wall-clock time of
# every beat. Each beat is then tapped 80 ms late with a real key press.
snap="$E2E_WORK/status-snap.json"
cp -p "$E2E_STATUS" "$snap"
track_ms="$(jq -r .calibTrackMs "$snap")"
written_ns="$(stat -c %.9Y "$snap" | tr -d .)"
late_ms=80
for k in $(seq 0 15); do
  beat_ms=$((400 + (4 + k) * 600))
  due_ns=$((written_ns + (beat_ms - track_ms + late_ms) * 1000000))
  now_ns="$(date +%s%N)"
  [ "$due_ns" -gt "$now_ns" ] && sleep "$(awk -v d=$((due_ns - now_ns)) 'BEGIN { printf "%.4f", d / 1e9 }')"
  xdotool key space
done
e2e_wait '.calibRunning == false and .calibMeasuredMs != null' 15
measured="$(e2e_get .calibMeasuredMs)"
echo "e2e desktop:   calibration measured $measured ms for taps $late_ms ms late"
e2e_settle 0.5
e2e_shot 06-calibration-result
[ "$measured" -ge $((late_ms - 17)) ] && [ "$measured" -le $((late_ms + 17)) ] || e2e_fail "measured $measured ms, not within 17 ms of $late_ms"
e2e_key Return
e2e_wait "(.popups | index(\"Calibration\") | not) and .audioOffsetMs == $measured" 10
e2e_settle 1
e2e_shot 07-settings-offset-kept

e2e_step "Ctrl+Q from the settings: the offset and the mute kept"
e2e_move 0 0
sleep 0.2
xdotool key ctrl+q
for i in $(seq 1 100); do kill -0 "$E2E_GAME_PID" 2>/dev/null || break; sleep 0.1; done
kill -0 "$E2E_GAME_PID" 2>/dev/null && e2e_fail "the game is still running after Ctrl+Q"
wait "$E2E_GAME_PID" || e2e_fail "the game exited with status $? after Ctrl+Q"
E2E_GAME_PID=""
jq -e --argjson m "$measured" '.string.settings | fromjson | .AudioOffsetMs == $m and .Muted == true' "$prefs" >/dev/null \
  || e2e_fail "the offset and the mute were not kept: $(jq -r .string.settings "$prefs")"
