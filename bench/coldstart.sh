#!/usr/bin/env bash
# Cold start to the first menu frame, with sound (ALSA's null device), under Xvfb: the game's own log line
# (started in the menu scene, --scene 1) against a raylib program that opens a window and the sound device and
# presents one frame, run alternately so both see the same load. Round 1 starts with an empty cache folder
# (the sounds are made); later rounds read them from the cache, as every start after the first does.
# With --r2r the game is published ReadyToRun for this machine first (as a release would ship it).
#   bench/coldstart.sh [ROUNDS] [WxH] [--r2r]
set -euo pipefail
rounds=${1:-5}
size=${2:-1280x720}
root=$(cd "$(dirname "$0")/.." && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build -c Release "$root/src/Furrow.Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Furrow.RaylibBench" -v q -nologo >/dev/null
game="$root/src/Furrow.Desktop/bin/Release/net10.0/Furrow.Desktop"
ref="$root/bench/Furrow.RaylibBench/bin/Release/net10.0/Furrow.RaylibBench"
if [ "${3:-}" = "--r2r" ]; then
  rid=$(dotnet --info | awk '/RID:/ {print $2; exit}')
  dotnet publish -c Release -r "$rid" --self-contained false "$root/src/Furrow.Desktop" -o "$tmp/r2r" -v q -nologo >/dev/null
  game="$tmp/r2r/Furrow.Desktop"
fi
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$tmp/asound.conf"
w=${size%x*}; h=${size#*x}
ratios=()
for i in $(seq "$rounds"); do
  ALSA_CONFIG_PATH="$tmp/asound.conf" xvfb-run -a -s "-screen 0 ${w}x${h}x24" \
    env FURROW_CACHE_DIR="$tmp/cache" "$game" --scene 1 --size "$size" --save-dir "$tmp/save" --screenshot "$tmp/shot.png" --frames 30 >"$tmp/game.log" 2>&1 || true
  g=$(grep -o 'first menu frame [0-9]* ms.*' "$tmp/game.log" | head -1 || true)
  snd=$(grep -o 'sound ready [0-9]* ms' "$tmp/game.log" | head -1 || true)
  ALSA_CONFIG_PATH="$tmp/asound.conf" xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$ref" --first-frame >"$tmp/ref.log" 2>&1 || true
  r=$(grep -o 'first frame [0-9]* ms' "$tmp/ref.log" | grep -o '[0-9]*' | head -1 || true)
  gm=$(echo "$g" | grep -o '^first menu frame [0-9]*' | grep -o '[0-9]*$' || true)
  ratio=$(awk -v a="${gm:-0}" -v b="${r:-1}" 'BEGIN{printf "%.2f", a/b}')
  [ "$i" -gt 1 ] && ratios+=("$ratio")
  echo "round $i: game ${gm:-?} ms (${snd:-sound not ready}), raylib one frame ${r:-?} ms, ratio ${ratio}   [$g]"
done
# Round 1 makes the sound cache; every later start reads it, as a player's do.
[ ${#ratios[@]} -gt 0 ] && echo "cold start ÷ one raylib frame, rounds 2 to $rounds: median $(printf '%s\n' "${ratios[@]}" | sort -n | awk '{a[NR]=$1} END{print a[int((NR+1)/2)]}')x (${ratios[*]})"
true
