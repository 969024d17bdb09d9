#!/usr/bin/env bash
# A song server that accepts connections and never answers, in a real window: start-up reaches the menu on the
# packaged values; a song that must be downloaded hangs on the loading view until Cancel shows, which goes home; the
# back key leaves the next load at once. Screenshots: tests/e2e/out/loading-cancel/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init loading-cancel

server_out="$E2E_WORK/hostile.txt"
dotnet build "$E2E_ROOT/tools/HostileServer" -c Release -nologo -v quiet >"$E2E_WORK/hostile-build.txt" 2>&1 \
  || { tail -20 "$E2E_WORK/hostile-build.txt" >&2; e2e_fail "the hostile server did not build"; }
dotnet "$E2E_ROOT/tools/HostileServer/bin/Release/net10.0/HostileServer.dll" silent >"$server_out" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; e2e__on_exit $?' EXIT
for _ in $(seq 1 100); do grep -q '^listening on' "$server_out" 2>/dev/null && break; sleep 0.1; done
port="$(sed -n 's/^listening on //p' "$server_out")"
[ -n "$port" ] || e2e_fail "the hostile server did not start"
# A returning player with diamonds, so a catalogue song can be played without the tutorial.
printf '{"string":{"profiles":"{\\"FirstLaunch\\":false,\\"IsTutorial\\":false,\\"Diamond\\":5000}"}}\n' >"$E2E_DATA/prefs.json"
printf '{"ads_ironsource_fill_rate":0,"ads_second_fill_rate":0}\n' >"$E2E_DATA/ad_networks.json"

e2e_step "start-up with a server that never answers reaches the menu"
e2e_start --content-server "http://127.0.0.1:$port/"
e2e_wait '.view == "MainMenu" and .listMoving == false'
grep -q "Init: no answer from the server within" "$E2E_DATA/velmora.log" || e2e_fail "start-up did not log the wait it gave up"
e2e_settle 1
e2e_shot 01-menu

# The first playable song that is not packaged, so its audio has to come from the silent server.
play_downloaded() {
  local button
  button="$(e2e_get '[(.buttons // {}) | keys[] | select(startswith("Play:") and . != "Play:varnel")] | first // empty')"
  [ -n "$button" ] || e2e_fail "no downloadable song to play in view"
  e2e_button "$button"
  e2e_view SongLoading
}

e2e_step "a load that hangs offers Cancel, which goes home"
play_downloaded
e2e_settle 0.5
e2e_has_button ButtonCancel && e2e_fail "Cancel showed at once"
e2e_shot 02-loading
e2e_wait '(.buttons // {}) | has("ButtonCancel")' 30
e2e_settle 0.5
e2e_shot 03-cancel-offered
e2e_button ButtonCancel
e2e_view MainMenu
e2e_wait '.levelState == "NULL" or .levelState == null'

e2e_step "the back key leaves a load at once"
e2e_wait '.listMoving == false'
play_downloaded
e2e_key Escape
e2e_view MainMenu 10
e2e_settle 1
e2e_shot 04-menu-again
grep -q "Loading: the player left the load" "$E2E_DATA/velmora.log" || e2e_fail "the game did not log the cancel"
e2e_stop
