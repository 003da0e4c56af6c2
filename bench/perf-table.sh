#!/usr/bin/env bash
# Every row of docs/performance.md, measured in one run (the machine is shared: compare the ratios, which are
# measured side by side, rather than absolute times). Writes each tool's full output under OUT (default
# /tmp/furrow-perf) and prints the lines the table is made from, and the load average before and after. Takes about twenty minutes.
#   bench/perf-table.sh [OUT]
set -uo pipefail
out=${1:-/tmp/furrow-perf}
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
cd "$root"
uptime
echo "== physics step, 1x/4x/16x spread and 16x dense, ours vs bare Jitter2 (BenchmarkDotNet, short job)"
dotnet run -c Release --project bench/Furrow.Bench -- --filter '*PhysicsStep*' --job short >"$out/physics.txt" 2>&1
grep -E "^\| '(Bare|Furrow)|km/h after [1-9]" "$out/physics.txt"
echo "== GameplayFrame and LoadGameplayScene (BenchmarkDotNet, short job)"
dotnet run -c Release --project bench/Furrow.Bench -- --filter '*GameplayBenchmarks*' --job short >"$out/gameplay.txt" 2>&1
grep -E "^\| '|GameplayFrame: tractor" "$out/gameplay.txt" | tail -4
echo "== a save change on the frame's thread, small and large save (BenchmarkDotNet, short job)"
dotnet run -c Release --project bench/Furrow.Bench -- --filter '*SaveBenchmarks*' --job short >"$out/save.txt" 2>&1
grep -E "^\| '|save file" "$out/save.txt" | sort -u
echo "== the window at 1280x720 and 1920x1080, game vs efficient reference loop (level 1.1, day and night)"
bench/window-bench.sh 300 Day Night >"$out/window.txt" 2>&1
grep -E "median ratio" "$out/window.txt"
echo "== the window while the autopilot drives: the market road (1.3) and the cultivated field (1.2), game vs reference"
ROUNDS=${DRIVE_ROUNDS:-2} DRIVE=1.3 AFTER=12 bench/window-bench.sh 300 Day Night >"$out/window-drive-1.3.txt" 2>&1
grep -E "median ratio|^level" "$out/window-drive-1.3.txt"; grep -E "^game:" "$out/window-drive-1.3.txt" | grep -o "at [0-9x]*: mean [0-9.]* ms\|managed bytes per frame [0-9]*" | paste - - | sed 's/^/  game /'
ROUNDS=${DRIVE_ROUNDS:-2} DRIVE=1.2 AFTER=30 bench/window-bench.sh 300 Day Night >"$out/window-drive-1.2.txt" 2>&1
grep -E "median ratio|^level" "$out/window-drive-1.2.txt"; grep -E "^game:" "$out/window-drive-1.2.txt" | grep -o "at [0-9x]*: mean [0-9.]* ms\|managed bytes per frame [0-9]*" | paste - - | sed 's/^/  game /'
echo "== cold start to the first menu frame with sound, build and ReadyToRun, against a one-frame raylib program"
bench/coldstart.sh 5 1280x720 >"$out/coldstart.txt" 2>&1; cat "$out/coldstart.txt"
bench/coldstart.sh 5 1280x720 --r2r >"$out/coldstart-r2r.txt" 2>&1; cat "$out/coldstart-r2r.txt"
echo "== the first level headless in fresh processes (first ÷ warm: the same level warm in that process)"
bench/level-run.sh 3 >"$out/level.txt" 2>&1; cat "$out/level.txt"
echo "== managed bytes per steady frame (the allocation test's table)"
dotnet test tests/Furrow.Game.Tests --filter "FullyQualifiedName~AllocationTests" --logger "console;verbosity=detailed" >"$out/alloc.txt" 2>&1
grep -E "^ *[0-9]\.[0-9] (Day|Night): " "$out/alloc.txt" | sed 's/^ *//' | sort -u
uptime
