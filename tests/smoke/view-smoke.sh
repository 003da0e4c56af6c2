#!/usr/bin/env bash
# The handedness smoke test: the real executable under a virtual screen renders the view-check scene (build index 12:
# a camera facing +z, a magenta marker at its +x, a lit box at its -x, the USA flag ahead) and the screenshot must
# show the marker in the right half, the lit box bright and the flag's canton top left (Furrow.Desktop --check-view).
# Installs nothing: it expects xvfb-run, Mesa's software OpenGL and the X libraries (see .ci/run).
# Prints one line, "view smoke: passed" or "view smoke: failed: <why>", and exits non-zero on failure.
#
#   FURROW_DESKTOP=path/to/Furrow.Desktop   another build of the executable
set -uo pipefail
cd "$(dirname "$0")/../.."

fail() { echo "view smoke: failed: $*"; exit 1; }

exe="${FURROW_DESKTOP:-src/Furrow.Desktop/bin/Debug/net10.0/Furrow.Desktop}"
width=1280 height=720

command -v xvfb-run >/dev/null 2>&1 || fail "xvfb-run is not installed (apt-get install xvfb xauth)"
if [ ! -x "$exe" ]; then
  dotnet build src/Furrow.Desktop -nologo -v q >/dev/null 2>&1 || fail "the desktop project does not build"
  [ -x "$exe" ] || fail "no executable at $exe"
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
shot="$tmp/view.png"

timeout 180 xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
  "$exe" --scene 12 --size "${width}x${height}" --screenshot "$shot" --frames 5 --no-audio --save-dir "$tmp/save" \
  >"$tmp/run.log" 2>&1
rc=$?
[ "$rc" -eq 0 ] || fail "the game exited with status $rc: $(tail -3 "$tmp/run.log" | tr '\n' ' ')"
grep -q "^error: draw failed" "$tmp/run.log" && fail "drawing failed: $(grep -m1 '^error: draw failed' "$tmp/run.log")"

check=$("$exe" --check-view "$shot" 2>/dev/null | tail -1)
[ "$check" = "view: ok" ] || fail "${check#view: }"
echo "view smoke: passed"
