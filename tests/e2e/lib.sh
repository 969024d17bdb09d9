# shellcheck shell=bash
# End-to-end helpers: a real game window under Xvfb, driven by xdotool, watched through --status.
# Source this from a scenario (tests/e2e/NAME.sh); the scenario runs under `set -euo pipefail`.
#
#   e2e_init NAME               set up: output folder $E2E_OUT (screenshots), fresh $E2E_DATA, cleanup on exit
#   e2e_start [ARGS...]         build once, start Xvfb and the game with --seed $E2E_SEED --data-dir $E2E_DATA
#                               --status $E2E_STATUS plus ARGS; returns once the window is up (sets $E2E_WID)
#   e2e_step TEXT               names the step that follows (failure messages quote it)
#   e2e_wait JQ [SECONDS]       waits until `jq -e JQ` holds over the status line (default $E2E_TIMEOUT s)
#   e2e_view NAME [SECONDS]     shorthand: waits until the visible view is NAME
#   e2e_close_ad [SECONDS]      when a full-screen ad shows ("overlay" in the status), waits for its close button, closes it
#   e2e_view_past_ads NAME [S]  waits until the view is NAME, closing any full-screen ad that comes first
#   e2e_status                  prints the current status line;  e2e_get JQ  prints `jq -r JQ` of it
#   e2e_xy CX CY                prints "X Y": a canvas point (1080x1920, origin centre, y up) in window pixels
#   e2e_click CX CY             real press and release at a canvas point (mousedown, 0.15 s, mouseup)
#   e2e_button NAME [SECONDS]   waits until the status lists button NAME (clickable now), then clicks its centre;
#                               a rating request ("Rate") that comes up meanwhile is answered "later"
#   e2e_has_button NAME         true when the status lists button NAME
#   e2e_drag CX1 CY1 CX2 CY2 [STEPS] [SECONDS]   press, move in STEPS steps over SECONDS, release
#   e2e_press CX CY / e2e_move CX CY / e2e_release   hold the button down, move while held, let go
#   e2e_go_home                 from the lose screen, gift view or result to the main menu at rest
#   e2e_play_level              touch to play a loaded level and wait for its end (lose, gift or result)
#   e2e_key KEY                 a real key press (xdotool name: Escape, Return, ...)
#   e2e_shot NAME               screenshot (import -window root, cropped to the window) to $E2E_OUT/NAME.png
#   e2e_pixel NAME CX CY        prints "R G B" (0-255) of screenshot NAME at a canvas point
#   e2e_settle [SECONDS]        lets animations finish before a screenshot (never use it to wait for state)
#   e2e_fail TEXT               fails the scenario: step, TEXT, last status line, the game's log tail
#   e2e_stop                    polite shutdown (SIGTERM, then wait); runs on exit anyway
#
# The status line (one JSON object, rewritten when it changes): "view" (Splash, Startup, MainMenu, Ingame, YouWin,
# YouLose, Reward, Settings, ...), "popups" (bottom first), "levelState" (GameMgr state name or null), "language",
# "overlay" (a full-screen ad's name while one shows), "banner" (true while the bottom banner shows), "song" (the level's song id), "paused", in the main menu "tab", "listTop"/"listTopY" (first song row wholly in view
# and its canvas y) and "listMoving"; "buttons" {name: [x, y]} (canvas centres of the buttons a click reaches now:
# the top popup's, else the view's and the HUD's; song rows add "Play:ID"/"Unlock:ID" and "Listen:ID"; repeated
# names get "#2", "#3"); "window" {w, h}; "frame"; "basketX" (the hoop's position in hundredths, in a level),
# "audioOffsetMs", and while the calibration shows "calibRunning", "calibTrackMs" (its click track's position when the
# line was written: the file's time) and "calibMeasuredMs".
#
# Environment: E2E_SEED (default 1), E2E_TIMEOUT (default 60), E2E_OUT (default tests/e2e/out), E2E_KEEP=1 keeps
# the work folder, E2E_NO_BUILD=1 skips the build, E2E_DLL points at another build of Velmora.Desktop.dll.

E2E_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
E2E_SEED="${E2E_SEED:-1}"
E2E_TIMEOUT="${E2E_TIMEOUT:-60}"
E2E_DLL="${E2E_DLL:-$E2E_ROOT/src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll}"
E2E_STEP="start"
E2E_NAME=""
E2E_WORK=""
E2E_DATA=""
E2E_STATUS=""
E2E_GAME_PID=""
E2E_XVFB_PID=""
E2E_WID=""

e2e_init() {
  E2E_NAME="$1"
  E2E_OUT="${E2E_OUT:-$E2E_ROOT/tests/e2e/out}/$E2E_NAME"
  rm -rf "$E2E_OUT"
  mkdir -p "$E2E_OUT"
  E2E_WORK="$(mktemp -d "${TMPDIR:-/tmp}/velmora-e2e-$E2E_NAME.XXXXXX")"
  E2E_DATA="$E2E_WORK/data"
  E2E_STATUS="$E2E_WORK/status.json"
  mkdir -p "$E2E_DATA"
  trap 'e2e__on_exit $?' EXIT
  trap 'e2e_fail "interrupted"' INT TERM
  for tool in Xvfb xdotool import jq dotnet; do
    command -v "$tool" >/dev/null 2>&1 || { echo "e2e $E2E_NAME: $tool is missing" >&2; exit 1; }
  done
}

e2e_step() {
  E2E_STEP="$*"
  echo "e2e $E2E_NAME: $E2E_STEP"
}

e2e__build() {
  [ "${E2E_NO_BUILD:-0}" = 1 ] && [ -f "$E2E_DLL" ] && return 0
  # One build per `run`: the runner exports E2E_BUILT once it has built.
  [ "${E2E_BUILT:-0}" = 1 ] && [ -f "$E2E_DLL" ] && return 0
  dotnet build "$E2E_ROOT/src/Velmora.Desktop" -c Release -nologo -v quiet >"$E2E_WORK/build.txt" 2>&1 \
    || { tail -30 "$E2E_WORK/build.txt" >&2; e2e_fail "the build failed"; }
  export E2E_BUILT=1
}

e2e__start_xvfb() {
  # -displayfd lets the server pick a free display itself and tell us which.
  local fd_file="$E2E_WORK/display"
  : >"$fd_file"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fd_file" >"$E2E_WORK/xvfb.txt" 2>&1 &
  E2E_XVFB_PID=$!
  local i
  for i in $(seq 1 100); do
    if [ -s "$fd_file" ]; then
      export DISPLAY=":$(tr -d '[:space:]' <"$fd_file")"
      xdotool getdisplaygeometry >/dev/null 2>&1 && return 0
    fi
    kill -0 "$E2E_XVFB_PID" 2>/dev/null || break
    sleep 0.1
  done
  cat "$E2E_WORK/xvfb.txt" >&2
  e2e_fail "Xvfb did not start"
}

e2e_start() {
  e2e__build
  e2e__start_xvfb
  rm -f "$E2E_STATUS"
  (cd "$E2E_ROOT" && exec dotnet "$E2E_DLL" --seed "$E2E_SEED" --data-dir "$E2E_DATA" --status "$E2E_STATUS" "$@") \
    >"$E2E_WORK/game.out" 2>&1 &
  E2E_GAME_PID=$!
  e2e_wait '.window.w > 0' "$E2E_TIMEOUT"
  local i
  for i in $(seq 1 100); do
    E2E_WID="$(xdotool search --onlyvisible --name '^Velmora$' 2>/dev/null | head -1 || true)"
    [ -n "$E2E_WID" ] && return 0
    sleep 0.1
  done
  e2e_fail "no game window appeared"
}

e2e_status() { cat "$E2E_STATUS" 2>/dev/null || true; }

e2e_get() { jq -r "$1" "$E2E_STATUS" 2>/dev/null; }

e2e_wait() {
  local cond="$1" limit="${2:-$E2E_TIMEOUT}"
  local deadline=$((SECONDS + limit))
  while true; do
    if [ -s "$E2E_STATUS" ] && jq -e "$cond" "$E2E_STATUS" >/dev/null 2>&1; then return 0; fi
    if [ -n "$E2E_GAME_PID" ] && ! kill -0 "$E2E_GAME_PID" 2>/dev/null; then
      e2e_fail "the game exited while waiting for: $cond"
    fi
    [ "$SECONDS" -ge "$deadline" ] && e2e_fail "timed out after ${limit} s waiting for: $cond"
    sleep 0.1
  done
}

e2e_view() { e2e_wait ".view == \"$1\"" "${2:-$E2E_TIMEOUT}"; }

e2e_close_ad() {
  [ "$(e2e_get '.overlay // empty')" = "" ] && return 0
  e2e_button Close "${1:-$E2E_TIMEOUT}"
  e2e_wait '.overlay == null' "${1:-$E2E_TIMEOUT}"
}

e2e_view_past_ads() {
  local limit="${2:-$E2E_TIMEOUT}"
  local deadline=$((SECONDS + limit))
  while true; do
    e2e_wait ".view == \"$1\" or .overlay != null" "$limit"
    if [ "$(e2e_get '.overlay // empty')" = "" ]; then return 0; fi
    e2e_close_ad "$limit"
    [ "$SECONDS" -ge "$deadline" ] && e2e_fail "timed out after ${limit} s waiting for the view $1 past the ads"
  done
}

e2e_xy() {
  local w h
  w="$(e2e_get '.window.w')"
  h="$(e2e_get '.window.h')"
  # The canvas is scaled by the smaller factor and centred (bars on the other axis).
  awk -v cx="$1" -v cy="$2" -v w="$w" -v h="$h" 'BEGIN {
    k = w / 1080; if (h / 1920 < k) k = h / 1920;
    printf "%d %d\n", w / 2 + cx * k + 0.5, h / 2 - cy * k + 0.5 }'
}

e2e_has_button() { jq -e --arg b "$1" '.buttons[$b] != null' "$E2E_STATUS" >/dev/null 2>&1; }

e2e_button() {
  local limit="${2:-$E2E_TIMEOUT}"
  # The rating request comes after some wins, whenever the rule says: a player who is after another button says later.
  case "$1" in
    ButtonRate|ButtonLater|ButtonClose) e2e_wait "(.buttons // {}) | has(\"$1\")" "$limit" ;;
    *)
      while true; do
        e2e_wait "((.buttons // {}) | has(\"$1\")) or ((.popups // []) | last == \"Rate\")" "$limit"
        jq -e '(.popups // []) | last == "Rate"' "$E2E_STATUS" >/dev/null 2>&1 || break
        echo "e2e ${E2E_NAME}:   (the rating request came up: later)"
        e2e_button ButtonLater "$limit"
        e2e_wait '(.popups // []) | index("Rate") | not' "$limit"
      done
      ;;
  esac
  local xy
  xy="$(jq -r --arg b "$1" '.buttons[$b] | "\(.[0]) \(.[1])"' "$E2E_STATUS")"
  # shellcheck disable=SC2086
  e2e_click $xy
}

e2e__move() {
  local xy
  xy="$(e2e_xy "$1" "$2")"
  # shellcheck disable=SC2086
  xdotool mousemove --window "$E2E_WID" $xy
}

e2e_click() {
  e2e__move "$1" "$2"
  sleep 0.05
  xdotool mousedown 1
  sleep 0.15
  xdotool mouseup 1
}

e2e_move() { e2e__move "$1" "$2"; }

e2e_press() {
  e2e__move "$1" "$2"
  sleep 0.05
  xdotool mousedown 1
}

e2e_release() { xdotool mouseup 1; }

e2e_drag() {
  local x1="$1" y1="$2" x2="$3" y2="$4" steps="${5:-12}" secs="${6:-0.4}"
  local pause i
  pause="$(awk -v s="$secs" -v n="$steps" 'BEGIN { printf "%.3f", s / n }')"
  e2e__move "$x1" "$y1"
  sleep 0.05
  xdotool mousedown 1
  sleep 0.1
  for i in $(seq 1 "$steps"); do
    e2e__move "$(awk -v a="$x1" -v b="$x2" -v i="$i" -v n="$steps" 'BEGIN { print a + (b - a) * i / n }')" \
              "$(awk -v a="$y1" -v b="$y2" -v i="$i" -v n="$steps" 'BEGIN { print a + (b - a) * i / n }')"
    sleep "$pause"
  done
  xdotool mouseup 1
}

e2e_key() {
  # Keys go to the focused window; without a window manager focus follows the pointer, so keep it over the game.
  xdotool keydown "$1"
  sleep 0.15
  xdotool keyup "$1"
}

e2e_settle() { sleep "${1:-0.8}"; }

e2e__capture() {
  # The whole screen, cropped to the game window (no window manager, so no frame around it).
  local X=0 Y=0 WIDTH=0 HEIGHT=0 crop=()
  if [ -n "$E2E_WID" ]; then
    eval "$(xdotool getwindowgeometry --shell "$E2E_WID" 2>/dev/null | grep -E '^(X|Y|WIDTH|HEIGHT)=[0-9]+$')"
  fi
  [ "$WIDTH" -gt 0 ] && crop=(-crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage)
  import -window root "${crop[@]}" "$1"
}

e2e_shot() {
  e2e__capture "$E2E_OUT/$1.png" || e2e_fail "screenshot $1 failed"
  echo "e2e $E2E_NAME:   screenshot $E2E_OUT/$1.png"
}

e2e_pixel() {
  local xy x y
  xy="$(e2e_xy "$2" "$3")"
  x="${xy% *}"
  y="${xy#* }"
  convert "$E2E_OUT/$1.png" -format "%[fx:int(255*p{$x,$y}.r+0.5)] %[fx:int(255*p{$x,$y}.g+0.5)] %[fx:int(255*p{$x,$y}.b+0.5)]\n" info:
}

e2e_fail() {
  trap - EXIT INT TERM
  {
    echo "e2e $E2E_NAME: FAILED at step '$E2E_STEP': $*"
    echo "  last status: $(e2e_status)"
    if [ -n "$E2E_DATA" ] && [ -f "$E2E_DATA/velmora.log" ]; then
      echo "  game log (last 25 lines):"
      tail -25 "$E2E_DATA/velmora.log" | sed 's/^/    /'
    fi
    if [ -n "$E2E_WORK" ] && [ -s "$E2E_WORK/game.out" ]; then
      echo "  game output (last 10 lines):"
      tail -10 "$E2E_WORK/game.out" | sed 's/^/    /'
    fi
  } >&2
  if [ -n "$E2E_OUT" ] && [ -n "${DISPLAY:-}" ] && [ -n "$E2E_XVFB_PID" ]; then
    e2e__capture "$E2E_OUT/FAILED.png" >/dev/null 2>&1 && echo "  screen at failure: $E2E_OUT/FAILED.png" >&2
  fi
  [ -n "$E2E_DATA" ] && [ -f "$E2E_DATA/velmora.log" ] && cp "$E2E_DATA/velmora.log" "$E2E_OUT/velmora.log" 2>/dev/null
  e2e__cleanup
  exit 1
}

e2e_stop() {
  if [ -n "$E2E_GAME_PID" ] && kill -0 "$E2E_GAME_PID" 2>/dev/null; then
    kill -TERM "$E2E_GAME_PID" 2>/dev/null || true
    local i
    for i in $(seq 1 100); do
      kill -0 "$E2E_GAME_PID" 2>/dev/null || break
      sleep 0.1
    done
    kill -0 "$E2E_GAME_PID" 2>/dev/null && kill -KILL "$E2E_GAME_PID" 2>/dev/null
    wait "$E2E_GAME_PID" 2>/dev/null || true
  fi
  E2E_GAME_PID=""
  [ -n "$E2E_DATA" ] && [ -f "$E2E_DATA/velmora.log" ] && cp "$E2E_DATA/velmora.log" "$E2E_OUT/velmora.log" 2>/dev/null
  if [ -n "$E2E_XVFB_PID" ]; then
    kill -TERM "$E2E_XVFB_PID" 2>/dev/null || true
    wait "$E2E_XVFB_PID" 2>/dev/null || true
    E2E_XVFB_PID=""
  fi
  return 0
}

e2e__cleanup() {
  e2e_stop
  if [ -n "$E2E_WORK" ] && [ "${E2E_KEEP:-0}" != 1 ]; then rm -rf "$E2E_WORK"; fi
}

e2e__on_exit() {
  local rc="$1"
  trap - EXIT
  if [ "$rc" != 0 ]; then
    E2E_STEP="$E2E_STEP (a command failed with status $rc)"
    e2e_fail "the scenario stopped"
  fi
  e2e__cleanup
  echo "e2e $E2E_NAME: passed"
}

# From any end of a level (lose screen, gift view or result) to the main menu, with the list at rest.
e2e_go_home() {
  if [ "$(e2e_get .view)" = YouLose ]; then e2e_button ButtonNoThanks 30; fi
  if [ "$(e2e_get .view)" = Reward ]; then e2e_button ButtonNext 30; fi
  e2e_view YouWin
  e2e_button Home
  e2e_wait '.view == "MainMenu" and .listMoving == false'
}

# A loaded level after the tutorial: touch, let go (with --autoplay the basket then steers itself), wait for its end.
e2e_play_level() {
  e2e_wait '.levelState == "INGAME_TOUCH_TO_PLAY" and .popups == []' 90
  e2e_click 0 -500
  e2e_wait '.levelState == "INGAME_PLAYING"'
  e2e_wait '.view == "Reward" or .view == "YouWin" or .view == "YouLose"' 180
}
