#!/usr/bin/env bash
# The player's own song, in a real window: HOME is a temporary folder holding one MP3 under a name with spaces. The
# import row opens the file browser, which asks for the storage permission (the game's popup, then the system's
# prompt); the back key at the root list closes it; a folder is browsed, then the search finds the song, which is
# taken in, analysed with its progress shown, played, and played again from its save file without analysis.
# Screenshots: tests/e2e/out/import/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init import

home="$E2E_WORK/home"
song_dir="$home/Music/Late Night Mix"
song_file="$song_dir/Night Drive #1.mp3"
mkdir -p "$song_dir" "$home/Documents"
cp "$E2E_ROOT/content/Audios/Varnel.mp3" "$song_file"
[ "$(stat -c %s "$song_file")" -gt 512000 ] || e2e_fail "the song copied is too small to be listed"
song_id="$(printf '%s' "$song_file" | sha1sum | cut -d' ' -f1)"
# A returning player: no first-run song, no tutorial.
printf '{"string":{"profiles":"{\\"FirstLaunch\\":false,\\"IsTutorial\\":false}"}}\n' >"$E2E_DATA/prefs.json"
# No ad fills: this scenario is about the songs, and an interstitial between its levels would cover the menu.
printf '{"ads_ironsource_fill_rate":0,"ads_second_fill_rate":0}\n' >"$E2E_DATA/ad_networks.json"

# Rows of the browser's list from the top: canvas centre of row INDEX (the list starts at y 500, rows 172 apart).
row_click() {
  local name="$1" index="$2"
  if e2e_has_button "$name"; then e2e_button "$name"; else e2e_click 0 $((404 - 172 * index)); fi
  e2e_settle 0.6
}
analyses() { grep -c "BeatDetector load notes by Analyze" "$E2E_DATA/velmora.log" || true; }
from_save() { grep -c "BeatDetector load notes from save file" "$E2E_DATA/velmora.log" || true; }

e2e_step "main menu"
HOME="$home" VELMORA_STORAGE_PERMISSION=ask e2e_start
e2e_wait '.view == "MainMenu" and .listMoving == false and .listTop == "ImportSong"'
e2e_settle 1
e2e_shot 01-menu

e2e_step "the import row asks for the storage permission"
e2e_button Card
e2e_view FileBrowser
e2e_button ButtonConfirm
e2e_wait '.popups | index("PermissionPrompt")'
e2e_settle
e2e_shot 02-system-prompt
e2e_button ButtonAllow
e2e_wait '.popups == [] and ((.buttons // {}) | has("ButtonSearch"))'
e2e_settle
e2e_shot 03-root-list

e2e_step "the back key at the root list closes the browser"
e2e_key Escape
e2e_view MainMenu
e2e_wait '.popups == []'

e2e_step "browsing a folder (the permission is kept)"
e2e_wait '.listMoving == false'
e2e_button Card
e2e_wait '.view == "FileBrowser" and ((.buttons // {}) | has("ButtonSearch"))'
e2e_settle
row_click "Folder:MUSIC" 1
row_click "Folder:LATE NIGHT MIX" 1
e2e_shot 04-folder
e2e_key Escape
e2e_settle 0.6
e2e_key Escape
e2e_settle 0.6
e2e_view FileBrowser

e2e_step "searching the storage"
e2e_button ButtonSearch
e2e_wait '(.buttons // {}) | has("ButtonSearch")' 30
e2e_settle
e2e_shot 05-search-results

e2e_step "the song found is taken in"
row_click "File:NIGHT DRIVE #1" 0
e2e_wait ".view == \"MainMenu\" and ((.buttons // {}) | has(\"Play:$song_id\"))"
e2e_wait '.listMoving == false'
e2e_settle 1
e2e_shot 06-imported

e2e_step "first play: the beat analysis with its progress"
e2e_button "Play:$song_id"
e2e_wait '.view == "SongLoading"'
sleep 0.5
e2e_shot 07-analysing
e2e_wait ".view == \"Ingame\" and .song == \"$song_id\" and .levelState == \"INGAME_TOUCH_TO_PLAY\"" 120
[ -s "$E2E_DATA/$song_id.dat" ] || e2e_fail "no save file after the analysis"
[ "$(analyses)" = 1 ] || e2e_fail "expected one analysis, the log has $(analyses)"
e2e_click 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
e2e_settle 3
e2e_shot 08-playing

e2e_step "home"
e2e_key Escape
e2e_wait '.paused == true and (.popups | index("GiveUp"))'
e2e_button ButtonGiveUp
e2e_wait '.view == "YouWin" or .view == "YouLose"'
[ "$(e2e_get .view)" = YouLose ] && e2e_button ButtonNoThanks 30
e2e_view YouWin
e2e_button Home
e2e_wait ".view == \"MainMenu\" and .listMoving == false and ((.buttons // {}) | has(\"Play:$song_id\"))"

e2e_step "second play: the notes from the save file, no analysis"
e2e_button "Play:$song_id"
e2e_wait ".view == \"Ingame\" and .song == \"$song_id\" and .levelState == \"INGAME_TOUCH_TO_PLAY\"" 60
[ "$(analyses)" = 1 ] || e2e_fail "the second play analysed again"
[ "$(from_save)" = 1 ] || e2e_fail "the second play did not read the save file"
e2e_click 0 -500
e2e_wait '.levelState == "INGAME_PLAYING"'
e2e_settle 2
e2e_shot 09-second-play

e2e_stop
