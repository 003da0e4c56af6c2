#!/usr/bin/env bash
# The window smoke test: start the real executable under a virtual screen, render 60 frames of the menu
# scene, save a screenshot, and check the picture exists, has the window's size and is not one flat colour.
# Installs nothing: it expects xvfb-run, Mesa's software OpenGL and the X libraries (see .ci/run).
# Prints one line, "smoke: passed" or "smoke: failed: <why>", and exits non-zero on failure.
#
#   tests/smoke/desktop-smoke.sh            uses src/Furrow.Desktop/bin/Debug/net10.0/Furrow.Desktop (builds it if missing)
#   FURROW_DESKTOP=path/to/Furrow.Desktop   another build of the executable
#   FURROW_SMOKE_SCENE=2                    another scene for the screenshot (default 1, the menu)
set -uo pipefail
cd "$(dirname "$0")/../.."

fail() { echo "smoke: failed: $*"; exit 1; }

exe="${FURROW_DESKTOP:-src/Furrow.Desktop/bin/Debug/net10.0/Furrow.Desktop}"
scene="${FURROW_SMOKE_SCENE:-1}"
width=1280 height=720

command -v xvfb-run >/dev/null 2>&1 || fail "xvfb-run is not installed (apt-get install xvfb xauth)"
if [ ! -x "$exe" ]; then
  dotnet build src/Furrow.Desktop -nologo -v q >/dev/null 2>&1 || fail "the desktop project does not build"
  [ -x "$exe" ] || fail "no executable at $exe"
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
shot="$tmp/menu.png"
# No sound card on a CI machine: ALSA's null device lets the audio path run for real without one.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$tmp/asound.conf"

ALSA_CONFIG_PATH="$tmp/asound.conf" timeout 180 \
  xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
  "$exe" --scene "$scene" --size "${width}x${height}" --screenshot "$shot" --frames 60 --save-dir "$tmp/save" \
  >"$tmp/run.log" 2>&1
rc=$?
if [ "$rc" -ne 0 ]; then
  last=$(grep -v '^ALSA lib' "$tmp/run.log" | tail -3 | tr '\n' ' ')
  fail "the game exited with status $rc: $last"
fi
grep -q "^error: draw failed" "$tmp/run.log" && fail "drawing failed: $(grep -m1 '^error: draw failed' "$tmp/run.log")"

check=$("$exe" --check-png "$shot" "$width" "$height" 2>/dev/null | tail -1)
[ "$check" = "png: ok" ] || fail "${check#png: }"

# Keys only: from start-up through every menu panel into level 1.1, each key held over several frames, as a
# player presses it. The focus starts on each panel's first control (reading order; Up wraps to the last row).
command -v xdotool >/dev/null 2>&1 || fail "xdotool is not installed (apt-get install xdotool)"
command -v Xvfb >/dev/null 2>&1 || fail "Xvfb is not installed"
display=""
for n in $(seq 90 120); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
[ -n "$display" ] || fail "no free X display"
Xvfb "$display" -screen 0 ${width}x${height}x24 -nolisten tcp >"$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
trap 'kill "$game_pid" "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"' EXIT
game_pid=""
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
mkdir -p "$tmp/home/Pictures"
DISPLAY="$display" HOME="$tmp/home" XDG_CONFIG_HOME="$tmp/home/.config" ALSA_CONFIG_PATH="$tmp/asound.conf" \
  "$exe" --size "${width}x${height}" --save-dir "$tmp/keys" >"$tmp/keys.log" 2>&1 &
game_pid=$!

wait_for() { # wait_for PATTERN SECONDS: the game's log says PATTERN
  for _ in $(seq $(( $2 * 10 ))); do grep -q "$1" "$tmp/keys.log" && return 0; kill -0 "$game_pid" 2>/dev/null || return 1; sleep 0.1; done
  return 1
}
key() { # a key held for a few frames, then a moment for the panel to change
  DISPLAY="$display" xdotool keydown "$1"; sleep 0.12; DISPLAY="$display" xdotool keyup "$1"; sleep "${2:-0.6}"
}
wait_for 'scene: 1 "MainMenu"' 60 || fail "the menu never came up: $(tail -3 "$tmp/keys.log" | tr '\n' ' ')"
DISPLAY="$display" xdotool search --name Furrow windowfocus 2>/dev/null
sleep 1
key Return; key Up; key Return          # profile: farmer A, then Continue (the last row)
key Return; key Up; key Return          # flags: India, then Save (the last row)
key Return                              # main menu: Play
key Return                              # weather: Day
key Return                              # modes: Farm work
key Tab 0.3; key Tab 0.3; key Tab; key Return  # showroom: <, >, Back, Select
key Return                              # level panel: level 1
wait_for 'scene: 2 "Gameplay"' 40 || fail "keys did not take the menu into a level: $(grep -v '^ALSA' "$tmp/keys.log" | tail -3 | tr '\n' ' ')"
sleep 6
key F12 2
level_shot=$(ls "$tmp"/home/Pictures/*.png 2>/dev/null | head -1)
[ -n "$level_shot" ] || fail "F12 in the level saved no screenshot: $(grep -i screenshot "$tmp/keys.log" | tail -1)"
check=$("$exe" --check-png "$level_shot" "$width" "$height" 2>/dev/null | tail -1)
[ "$check" = "png: ok" ] || fail "the level's screenshot: ${check#png: }"
[ -n "${FURROW_SMOKE_KEEP:-}" ] && cp "$level_shot" "$FURROW_SMOKE_KEEP"

# A second game on the same save folder while the first still runs: it says so in one line, runs without saving
# (the band over every screen, in its screenshot), and writes nothing there: the folder's log has one start only.
second="$tmp/second.png"
DISPLAY="$display" HOME="$tmp/home" XDG_CONFIG_HOME="$tmp/home/.config" ALSA_CONFIG_PATH="$tmp/asound.conf" timeout 120 \
  "$exe" --size "${width}x${height}" --save-dir "$tmp/keys" --screenshot "$second" --frames 120 >"$tmp/second.log" 2>"$tmp/second.err"
rc=$?
[ "$rc" -eq 0 ] || fail "a second game on the save folder exited with status $rc: $(tail -2 "$tmp/second.err" | tr '\n' ' ')"
grep -q "another Furrow game is using the save folder" "$tmp/second.err" || fail "a second game on the save folder did not say so: $(head -2 "$tmp/second.err" | tr '\n' ' ')"
band=$("$exe" --count-color "$second" 150 40 36 25 2>/dev/null | tail -1)
[ "${band#color: }" -gt 5000 ] 2>/dev/null || fail "the second game's screen does not say it saves nothing ($band)"
starts=$(grep -c "starting; saves in" "$tmp/keys/furrow.log")
[ "$starts" -eq 1 ] || fail "the second game wrote into the first one's log ($starts starts in it)"
kill -0 "$game_pid" 2>/dev/null || fail "the first game ended while the second ran"
echo "smoke: passed"
