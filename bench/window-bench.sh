#!/usr/bin/env bash
# The window under Xvfb (software GL, Mesa llvmpipe): the game's frame-time report (--bench-frames) against the
# efficient reference loop in bench/Furrow.RaylibBench drawing the same parts, at 1280x720 and 1920x1080, run
# alternately in the same minute so both see the same machine load. Prints each report and the ratios.
# The scene is the gameplay scene (level 1.1, the view the game opens with --scene 2: its opening cut-scene flight,
# the driving controls hidden), in each weather given. DRIVE=M.L measures play instead: level M.L with its autopilot
# driving, in the game and in the reference alike, the frames measured from AFTER game seconds on (default 12: past
# the opening and the start on the market road; 30 puts level 1.2's tractor at work on its field).
# ROUNDS (default 3) alternations per size; the ratio printed last is the median over the rounds.
#   [ROUNDS=3] [DRIVE=M.L [AFTER=S]] bench/window-bench.sh [FRAMES] [WEATHERS...]     (Day, Night, Rainy; default Day Night)
set -euo pipefail
frames=${1:-300}
shift || true
weathers=("$@")
[ ${#weathers[@]} -eq 0 ] && weathers=(Day Night)
root=$(cd "$(dirname "$0")/.." && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build -c Release "$root/src/Furrow.Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Furrow.RaylibBench" -v q -nologo >/dev/null
game="$root/src/Furrow.Desktop/bin/Release/net10.0/Furrow.Desktop"
ref="$root/bench/Furrow.RaylibBench/bin/Release/net10.0/Furrow.RaylibBench"
field() { grep -o "$1 [0-9.]*" <<<"$2" | head -1 | awk '{print $NF}'; }
if [ -n "${DRIVE:-}" ]; then
  game_what=(--autopilot "$DRIVE" --bench-after "${AFTER:-12}")
  ref_what=(--autopilot "$DRIVE" --after "${AFTER:-12}")
  echo "level $DRIVE driven by its autopilot, measured from ${AFTER:-12} game seconds on"
else
  game_what=(--scene 2)
  ref_what=(--scene 2)
fi
for weather in "${weathers[@]}"; do
  mkdir -p "$tmp/$weather"
  printf '{ "format": "furrow-save", "version": 1, "values": { "FirstTime": { "int": 1 }, "Weather": { "text": "%s" } } }\n' "$weather" >"$tmp/$weather/save.json"
  for size in 1280x720 1920x1080; do
    w=${size%x*}; h=${size#*x}
    ratios=(); p99s=()
    for round in $(seq "${ROUNDS:-3}"); do
    g=$(xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$game" "${game_what[@]}" --size "$size" --no-audio --save-dir "$tmp/$weather" --bench-frames "$frames" 2>/dev/null | grep '^bench:' || true)
    r=$(xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$ref" --efficient "$frames" "${ref_what[@]}" --weather "$weather" --size "$size" 2>/dev/null | grep '^bench:' || true)
    echo "game: ${g:-no report}"
    echo "ref:  ${r:-no report}"
    gm=$(field mean "$g"); rm_=$(field mean "$r"); gp=$(field p99 "$g"); rp=$(field p99 "$r")
    ratio=$(awk -v a="${gm:-0}" -v b="${rm_:-1}" 'BEGIN{printf "%.2f", a/b}')
    ratios+=("$ratio")
    echo "$weather at $size, round $round: mean ${gm:-?} ms vs ${rm_:-?} ms = ${ratio}x, p99 ${gp:-?} vs ${rp:-?} ms = $(awk -v a="${gp:-0}" -v b="${rp:-1}" 'BEGIN{printf "%.2f", a/b}')x"
    done
    echo "$weather at $size: median ratio of the means $(printf '%s\n' "${ratios[@]}" | sort -n | awk '{a[NR]=$1} END{if (NR % 2) print a[(NR+1)/2]; else printf "%.2f", (a[NR/2]+a[NR/2+1])/2}')x over ${#ratios[@]} rounds (${ratios[*]})"
    echo
  done
done
