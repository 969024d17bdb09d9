#!/usr/bin/env bash
# Songs dropped on the window from another program: a small GTK window (python3-gi) offers a file by XDND and
# xdotool drags it onto the game. A folder dropped on the main menu is refused with a message; a FLAC song with
# tags is taken in under its tag title, and its level loads. Screenshots: tests/e2e/out/drop/.
set -euo pipefail
. "$(dirname "$0")/lib.sh"
e2e_init drop

for tool in /usr/bin/python3 flac; do
  command -v "$tool" >/dev/null 2>&1 || e2e_fail "$tool is missing (.ci/run installs it)"
done
/usr/bin/python3 -c 'import gi; gi.require_version("Gtk", "3.0")' 2>/dev/null || e2e_fail "python3-gi with GTK 3 is missing"

home="$E2E_WORK/home"
album="$home/Downloads/Album"
song="$album/track one.flac"
mkdir -p "$album"
# The game's HOME is this folder: its sound goes to ALSA's null device, so the dropped song's stream really plays.
printf 'pcm.!default { type null }\nctl.!default { type null }\n' >"$home/.asoundrc"
# Twenty seconds of plucks at known times over a soft chord, written as WAV and encoded with tags.
/usr/bin/python3 - "$album/source.wav" <<'PY'
import math, random, struct, sys, wave
rate, seconds = 44100, 20
random.seed(3)
frames = bytearray()
hits = [0.5 + 0.45 * i for i in range(42)]
samples = [0.0] * (rate * seconds)
for i in range(len(samples)):
    t = i / rate
    samples[i] = 0.04 * (math.sin(2 * math.pi * 220 * t) + math.sin(2 * math.pi * 277 * t))
for h in hits:
    start = int(h * rate)
    for k in range(int(0.25 * rate)):
        if start + k < len(samples):
            samples[start + k] += 0.6 * math.exp(-k / (0.04 * rate)) * math.sin(2 * math.pi * 440 * k / rate)
with wave.open(sys.argv[1], "wb") as w:
    w.setnchannels(2)
    w.setsampwidth(2)
    w.setframerate(rate)
    for s in samples:
        v = max(-32767, min(32767, int(s * 32767)))
        frames += struct.pack("<hh", v, v)
    w.writeframes(bytes(frames))
PY
flac --silent -f --tag=ARTIST="Drop Band" --tag=TITLE="Dragged In" -o "$song" "$album/source.wav"
rm -f "$album/source.wav"
song_id="$(printf '%s' "$song" | sha1sum | cut -d' ' -f1)"
printf '{"string":{"profiles":"{\\"FirstLaunch\\":false,\\"IsTutorial\\":false}"}}\n' >"$E2E_DATA/prefs.json"
printf '{"ads_ironsource_fill_rate":0,"ads_second_fill_rate":0}\n' >"$E2E_DATA/ad_networks.json"

E2E_SOURCE_PID=""
stop_source() {
  if [ -n "$E2E_SOURCE_PID" ]; then kill "$E2E_SOURCE_PID" 2>/dev/null || true; wait "$E2E_SOURCE_PID" 2>/dev/null || true; fi
  E2E_SOURCE_PID=""
}
trap 'stop_source; e2e__on_exit $?' EXIT

# Opens the drag source for PATH beside the game window and drags it into the middle of the menu.
drag_in() {
  local path="$1" out="$E2E_WORK/source.$RANDOM.txt" i
  /usr/bin/python3 "$E2E_ROOT/tests/e2e/drag_source.py" "$path" 1080 200 >"$out" 2>"$E2E_WORK/source.err" &
  E2E_SOURCE_PID=$!
  for i in $(seq 1 100); do grep -q ready "$out" 2>/dev/null && break; sleep 0.1; done
  grep -q ready "$out" || { cat "$E2E_WORK/source.err" >&2; e2e_fail "the drag source did not come up"; }
  sleep 0.5
  # The target in screen pixels: the game window's origin plus the canvas point's place in it.
  local gx gy X Y WINDOW WIDTH HEIGHT SCREEN
  read -r gx gy <<<"$(e2e_xy 0 200)"
  eval "$(xdotool getwindowgeometry --shell "$E2E_WID")"
  gx=$((gx + X)); gy=$((gy + Y))
  xdotool mousemove 1160 280
  sleep 0.2
  xdotool mousedown 1
  sleep 0.2
  # Past GTK's drag threshold first, then across to the game in small steps (XDND follows the motion).
  for i in $(seq 1 20); do
    xdotool mousemove $((1160 - (1160 - gx) * i / 20)) $((280 + (gy - 280) * i / 20))
    sleep 0.05
  done
  for i in 1 2 3 4 5; do xdotool mousemove $((gx + i)) "$gy"; sleep 0.1; done
  xdotool mouseup 1
  for i in $(seq 1 50); do grep -q dropped "$out" 2>/dev/null && break; sleep 0.1; done
  grep -q dropped "$out" || e2e_fail "the drag did not end"
  stop_source
}

e2e_step "main menu"
HOME="$home" VELMORA_STORAGE_PERMISSION=granted e2e_start
e2e_wait '.view == "MainMenu" and .listMoving == false and .listTop == "ImportSong"'
e2e_settle 1
e2e_shot 01-menu

e2e_step "a folder dropped on the menu is refused with a message"
drag_in "$album"
for i in $(seq 1 50); do grep -q "SongDrop refuses Album" "$E2E_DATA/velmora.log" && break; sleep 0.1; done
grep -q "SongDrop refuses Album" "$E2E_DATA/velmora.log" || e2e_fail "the folder drop was not refused"
e2e_shot 02-folder-refused
e2e_has_button "Play:$song_id" && e2e_fail "a folder became a song"

e2e_step "the FLAC song dropped on the menu is taken in under its tag title"
drag_in "$song"
e2e_wait ".view == \"MainMenu\" and ((.buttons // {}) | has(\"Play:$song_id\"))"
e2e_wait '.listMoving == false'
grep -q "SongDrop imports track one.flac" "$E2E_DATA/velmora.log" || e2e_fail "no import logged"
e2e_settle 1
e2e_shot 03-imported

e2e_step "its level loads from the dropped file"
e2e_button "Play:$song_id"
e2e_wait ".view == \"Ingame\" and .song == \"$song_id\" and .levelState == \"INGAME_TOUCH_TO_PLAY\"" 120
e2e_settle
e2e_shot 04-level
grep -q "audio: raylib cannot play" "$E2E_DATA/velmora.log" && e2e_fail "the FLAC song did not play"

e2e_step "it plays with its notes"
e2e_click 0 0
e2e_wait '.levelState == "INGAME_PLAYING"'
sleep 3
e2e_shot 05-playing

e2e_stop
