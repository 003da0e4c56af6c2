#!/usr/bin/env bash
# The published build's smoke test: make the self-contained linux-x64 build (build/publish.sh), copy its folder
# somewhere else, and start it from there under a virtual screen with no .NET on the PATH and a fresh home: it must
# render the menu, save a screenshot of it and exit with status 0, its log free of errors.
# Prints one line, "publish smoke: passed" or "publish smoke: failed: <why>", and exits non-zero on failure.
#
#   tests/smoke/publish-smoke.sh                 publishes first
#   FURROW_PUBLISHED=out/publish/linux-x64/Furrow  a build already made
set -uo pipefail
cd "$(dirname "$0")/../.."

fail() { echo "publish smoke: failed: $*"; exit 1; }
command -v xvfb-run >/dev/null 2>&1 || fail "xvfb-run is not installed (apt-get install xvfb xauth)"

built="${FURROW_PUBLISHED:-}"
if [ -z "$built" ]; then
  bash build/publish.sh linux-x64 >/tmp/furrow-publish.log 2>&1 || fail "build/publish.sh failed: $(tail -3 /tmp/furrow-publish.log | tr '\n' ' ')"
  built=out/publish/linux-x64/Furrow
fi
[ -x "$built/Furrow.Desktop" ] || fail "no executable in $built"

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cp -r "$built" "$tmp/Furrow"
mkdir -p "$tmp/home"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$tmp/asound.conf"
shot="$tmp/menu.png"

# Started as a player starts it: from its own folder, nothing of the repository's or of an installed .NET in reach.
(cd "$tmp/Furrow" && env -i PATH=/usr/bin:/bin HOME="$tmp/home" ALSA_CONFIG_PATH="$tmp/asound.conf" timeout 180 \
  xvfb-run -a -s "-screen 0 1280x720x24" ./Furrow.Desktop --scene 1 --screenshot "$shot" --frames 60) >"$tmp/run.log" 2>&1
rc=$?
[ "$rc" -eq 0 ] || fail "the published game exited with status $rc: $(grep -v '^ALSA lib' "$tmp/run.log" | tail -3 | tr '\n' ' ')"
log="$tmp/home/.local/share/furrow/furrow.log"
[ -f "$log" ] || fail "no furrow.log in the player's data folder"
grep -q "error:" "$log" && fail "the log has errors: $(grep -m1 'error:' "$log")"
grep -q "warning: window: no icon\|could not be read" "$log" && fail "the window icon did not load"
grep -q "font $tmp/Furrow/assets/fonts/DejaVuSans.ttf" "$log" || fail "the shipped font was not used: $(grep -m1 'ui: font' "$log")"
check=$("$tmp/Furrow/Furrow.Desktop" --check-png "$shot" 1280 720 2>/dev/null | tail -1)
[ "$check" = "png: ok" ] || fail "the menu's screenshot: ${check#png: }"
[ -n "${FURROW_SMOKE_KEEP:-}" ] && cp "$shot" "$FURROW_SMOKE_KEEP"
echo "publish smoke: passed"
