#!/usr/bin/env bash
# The window smoke test: start the real executable under a virtual screen, render 60 frames of the menu
# scene, save a screenshot, and check the picture exists, has the window's size and is not one flat colour.
# Installs nothing: it expects xvfb-run, Mesa's software OpenGL and the X libraries (see .ci/run).
# Prints one line, "smoke: passed" or "smoke: failed: <why>", and exits non-zero on failure.
#
#   tests/smoke/desktop-smoke.sh            uses src/Furrow.Desktop/bin/Debug/net10.0/Furrow.Desktop (builds it if missing)
#   FURROW_DESKTOP=path/to/Furrow.Desktop   another build of the executable
#   FURROW_SMOKE_SCENE=9                    another scene (default 1, the menu)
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
echo "smoke: passed"
