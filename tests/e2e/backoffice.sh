#!/usr/bin/env bash
# The back office in a real browser: seeded headless runs report to a stand-alone content server, headless Chromium
# (driven by Selenium) signs in, finds the funnel chart showing what those runs reported, changes a song's diamond
# price and publishes it, and a driven game run then receives the new price.
set -euo pipefail
source "$(dirname "$0")/lib.sh"
e2e_init backoffice

for tool in chromium chromedriver; do
  command -v "$tool" >/dev/null 2>&1 || e2e_fail "$tool is missing (apt-get install chromium chromium-driver)"
done

e2e_step "build the server and the browser driver"
dotnet build "$E2E_ROOT/src/Velmora.ContentServer" -c Release -nologo -v quiet
dotnet build "$E2E_ROOT/tools/BackOfficeBrowser" -c Release -nologo -v quiet
server_dll="$E2E_ROOT/src/Velmora.ContentServer/bin/Release/net10.0/Velmora.ContentServer.dll"
browser_dll="$E2E_ROOT/tools/BackOfficeBrowser/bin/Release/net10.0/BackOfficeBrowser.dll"

e2e_step "start the stand-alone server"
server_data="$E2E_WORK/server-data"
dotnet "$server_dll" --port 0 --data "$server_data" >"$E2E_WORK/server.txt" 2>&1 &
server_pid=$!
trap 'rc=$?; kill -TERM $server_pid 2>/dev/null || true; wait $server_pid 2>/dev/null || true; e2e__on_exit $rc' EXIT
url=""
for _ in $(seq 1 100); do
  url="$(sed -n 's/^Velmora content server on \(http[^ ]*\)$/\1/p' "$E2E_WORK/server.txt")"
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$E2E_WORK/server.txt" >&2; e2e_fail "the server did not start"; }
  sleep 0.1
done
[ -n "$url" ] || e2e_fail "the server printed no address"
url="${url%/}"
grep -q "token in $server_data/admin-token" "$E2E_WORK/server.txt" || e2e_fail "the server did not print its token file"
token="$(cat "$server_data/admin-token")"
grep -qF "$token" "$E2E_WORK/server.txt" && e2e_fail "the server printed its token"

e2e_step "two seeded headless runs report to it"
for seed in 1 2; do
  dotnet "$E2E_DLL" --headless --seed "$seed" --autoplay --play varnel --content-server "$url" \
    --data-dir "$E2E_WORK/run$seed" >"$E2E_WORK/run$seed.txt" 2>&1 || e2e_fail "headless run $seed failed"
done
# What the runs reported themselves: installs (runs) per funnel step, from their own analytics files.
expected="$(cat "$E2E_WORK"/run*/analytics/firebase.jsonl | jq -r 'select(.name? // "" | test("^first_session_.*_1$")) | .name' \
  | sed 's/^first_session_//; s/_1$//' | sort | uniq -c | awk '{printf "%s%s=%s", (NR>1?",":""), $2, $1}')"
[ -n "$expected" ] || e2e_fail "the runs reported no funnel step"
echo "e2e: the runs reported $expected"

e2e_step "sign in, read the funnel, publish a new price in Chromium"
old_price="$(curl -s "$url/remote-config" | jq -r '.Songs | fromjson | .List[] | select(.ID=="skyprism") | .Diamond')"
new_price=$(( old_price == 55 ? 65 : 55 ))
dotnet "$browser_dll" "$url" "$server_data/admin-token" "$E2E_OUT" "$expected" skyprism "$new_price" \
  || e2e_fail "the browser check failed (screenshots in $E2E_OUT)"

e2e_step "a driven run receives the new price"
dotnet "$E2E_DLL" --headless --seed 3 --autoplay --play varnel --content-server "$url" \
  --data-dir "$E2E_WORK/run3" >"$E2E_WORK/run3.txt" 2>&1 || e2e_fail "the driven run failed"
got="$(jq -r '.values.Songs | fromjson | .List[] | select(.ID=="skyprism") | .Diamond' "$E2E_WORK/run3/remote-config.json")"
[ "$got" = "$new_price" ] || e2e_fail "the game received price $got, not $new_price"
echo "e2e: skyprism's price went from $old_price to $new_price and the game received $got"
