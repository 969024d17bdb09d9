#!/usr/bin/env bash
# Damaged stored data, in a real window: a returning level-4 player whose progress holds one wordy diamond count,
# whose settings hold a vibration switch that reads "sometimes", and whose counters hold one word; the game keeps
# everything else (level, language), tells the player once on the menu, in the player's language, what was reset,
# keeps the stored texts aside, and after a restart reads its own save cleanly and says nothing more. Temporary
# files of an interrupted save are gone and the previous run's log is kept beside the new one.
# Screenshots: tests/e2e/out/damaged-save/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init damaged-save

profiles='{"Level":4,"Diamond":"lots","FirstLaunch":false,"IsTutorial":false,"RateForUsSongCount":"99","BallID":"normal"}'
settings='{"Language":"TEXT_SETTING_LANGUAGE_JA","Vibrate":"sometimes"}'
jq -n --arg p "$profiles" --arg s "$settings" \
  '{"int": {"session": "abc", "song_start": 7}, "float": {"total_time": " 12.5 "}, "string": {"profiles": $p, "settings": $s}}' \
  >"$E2E_DATA/prefs.json"
# What a save killed between its write and its rename leaves behind.
leftover="$E2E_DATA/.prefs.json.tmp-0123456789abcdef0123456789abcdef"
printf '{"int": {' >"$leftover"
printf '{"ads_ironsource_fill_rate":0,"ads_second_fill_rate":0}\n' >"$E2E_DATA/ad_networks.json"

e2e_step "the menu tells what was reset"
e2e_start
e2e_wait '.view == "MainMenu" and ((.popups // []) | index("DataNotice"))'
[ "$(e2e_get .language)" = japanese ] || e2e_fail "the stored language was lost: $(e2e_get .language)"
[ -e "$leftover" ] && e2e_fail "the temporary file of the interrupted save is still there"
grep -q 'did not read whole' "$E2E_DATA/velmora.log" || e2e_fail "the log does not say what was kept aside"
e2e_settle
e2e_shot 01-notice

e2e_step "OK closes the notice"
e2e_button ButtonClose
e2e_wait '.popups == []'
e2e_settle
e2e_shot 02-menu

e2e_step "the save after the notice"
e2e_stop
prefs="$E2E_DATA/prefs.json"
jq -e . "$prefs" >/dev/null || e2e_fail "the saved preferences do not parse"
level="$(jq -r '.string.profiles | fromjson | .Level' "$prefs")"
[ "$level" = 4 ] || e2e_fail "the player's level is $level after the save, not 4"
language="$(jq -r '.string.settings | fromjson | .Language' "$prefs")"
[ "$language" = TEXT_SETTING_LANGUAGE_JA ] || e2e_fail "the language is $language after the save"
[ "$(jq -r '.int.song_start' "$prefs")" = 7 ] || e2e_fail "an undamaged counter was lost"
jq -e '[.string | keys[] | select(startswith("profiles_damaged_"))] | length == 1' "$prefs" >/dev/null \
  || e2e_fail "the damaged profile text was not kept aside"
ls "$E2E_DATA"/prefs.json.damaged-* >/dev/null 2>&1 || e2e_fail "the damaged preferences file was not kept beside"

e2e_step "a restart reads the game's own save and says nothing"
e2e_start
e2e_wait '.view == "MainMenu" and .listMoving == false'
e2e_settle 2
[ "$(e2e_get '.popups | length')" = 0 ] || e2e_fail "a notice came up again: $(e2e_get .popups)"
[ -f "$E2E_DATA/velmora.previous.log" ] || e2e_fail "the previous run's log was not kept"
grep -q 'did not read whole' "$E2E_DATA/velmora.previous.log" || e2e_fail "the kept log is not the previous run's"
e2e_shot 03-after-restart
