#!/usr/bin/env bash
# The market road (level 1.3) played to its end headless by the autopilot, in fresh processes: game seconds per
# wall second of the first round in each process (JIT and first uses included), then warm rounds in the same
# process. Built as `dotnet run` builds it, then published ReadyToRun for this machine, run alternately; each also
# "as the game plays it": with the level code compiled ahead first, as the game does in the background while its
# menu is up (the warm-up's own time is printed, not counted in the round).
#   bench/level-run.sh [PROCESSES]
set -euo pipefail
n=${1:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
rid=$(dotnet --info | awk '/RID:/ {print $2; exit}')
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build -c Release "$root/bench/Furrow.Bench" -v q -nologo >/dev/null
dotnet publish -c Release -r "$rid" --self-contained false "$root/bench/Furrow.Bench" -o "$tmp/r2r" -v q -nologo >/dev/null
built="$root/bench/Furrow.Bench/bin/Release/net10.0/Furrow.Bench"
for i in $(seq "$n"); do
  echo "process $i, build:    $("$built" --level-run 3 2>/dev/null | grep '^round' | sed 's/ game s in.*, \([0-9]*x\) real.*/: \1/' | tr '\n' ' ')"
  echo "process $i, ReadyToRun: $("$tmp/r2r/Furrow.Bench" --level-run 3 2>/dev/null | grep '^round' | sed 's/ game s in.*, \([0-9]*x\) real.*/: \1/' | tr '\n' ' ')"
  echo "process $i, build, warmed:      $("$built" --level-run 1 --warm 2>/dev/null | grep '^round\|^warm' | sed 's/ game s in .* (scene built in \([0-9]*\) ms), \([0-9]*x\) real.*/: \2, scene built in \1 ms/; s/warm-up: [0-9]* methods compiled ahead in \([0-9]*\) ms.*/warm-up \1 ms;/' | tr '\n' ' ')"
  echo "process $i, ReadyToRun, warmed: $("$tmp/r2r/Furrow.Bench" --level-run 1 --warm 2>/dev/null | grep '^round\|^warm' | sed 's/ game s in .* (scene built in \([0-9]*\) ms), \([0-9]*x\) real.*/: \2, scene built in \1 ms/; s/warm-up: [0-9]* methods compiled ahead in \([0-9]*\) ms.*/warm-up \1 ms;/' | tr '\n' ' ')"
done
