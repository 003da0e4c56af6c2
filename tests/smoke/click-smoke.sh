#!/usr/bin/env bash
# The quick-click smoke test: the real executable under a virtual screen shows the first-run profile panel of the
# menu, xdotool taps "Continue" with the press and release sent together (as a touchpad tap arrives, both between two
# frames), then a tap of F12 (down and up together too) saves a screenshot that must show the flag panel the click
# opens (Pakistan's green, counted with Furrow.Desktop --count-color). Needs xvfb-run and xdotool; installs nothing.
# Prints one line, "click smoke: passed" or "click smoke: failed: <why>", and exits non-zero on failure.
#
#   FURROW_DESKTOP=path/to/Furrow.Desktop   another build of the executable
set -uo pipefail
cd "$(dirname "$0")/../.."

fail() { echo "click smoke: failed: $*"; exit 1; }

exe="${FURROW_DESKTOP:-src/Furrow.Desktop/bin/Debug/net10.0/Furrow.Desktop}"
command -v xvfb-run >/dev/null 2>&1 || fail "xvfb-run is not installed (apt-get install xvfb xauth)"
command -v xdotool >/dev/null 2>&1 || fail "xdotool is not installed (apt-get install xdotool)"
if [ ! -x "$exe" ]; then
  dotnet build src/Furrow.Desktop -nologo -v q >/dev/null 2>&1 || fail "the desktop project does not build"
  [ -x "$exe" ] || fail "no executable at $exe"
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/home"

cat >"$tmp/run.sh" <<INNER
HOME="$tmp/home" XDG_CONFIG_HOME="$tmp/home/.config" "$exe" --scene 1 --size 1280x720 --no-audio --save-dir "$tmp/save" >"$tmp/run.log" 2>&1 &
pid=\$!
xdotool search --sync --name Furrow >/dev/null
# Until the menu is up (the renderer is warm), then the tap on "Continue" (640, 590 in the 1280x720 layout).
for i in \$(seq 1 100); do grep -q "input: quick clicks" "$tmp/run.log" && break; sleep 0.2; done
sleep 3
xdotool mousemove 640 590; sleep 0.5
xdotool mousedown 1 mouseup 1
sleep 2
xdotool key F12
for i in \$(seq 1 50); do ls "$tmp"/home/Pictures/*.png >/dev/null 2>&1 && break; sleep 0.2; done
sleep 0.5
kill \$pid 2>/dev/null; wait \$pid 2>/dev/null
true
INNER
timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" bash "$tmp/run.sh" || fail "the run did not finish"
shot=$(ls "$tmp"/home/Pictures/*.png 2>/dev/null | head -1)
[ -n "$shot" ] || fail "F12 saved no screenshot"
count=$("$exe" --count-color "$shot" 1 65 28 12 2>/dev/null | tail -1)
n=${count#color: }
[[ "$n" =~ ^[0-9]+$ ]] || fail "$count"
[ "$n" -gt 1000 ] || fail "the tap on Continue was lost (the flag panel is not open; $(grep -m1 'input: quick' "$tmp/run.log"))"
echo "click smoke: passed"
