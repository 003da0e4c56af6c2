#!/usr/bin/env bash
# The market road (level 1.3) played to its end headless by the autopilot, in fresh processes: game seconds per
# wall second of the first round in each process (JIT and first uses included), then warm rounds in the same
# process, and the ratio the start-up figure is: the first round's wall time over the last (warm) round's, the
# same level in the same process, so it holds however busy the machine is. Built as `dotnet run` builds it, then
# published ReadyToRun for this machine, run alternately; each also "as the game plays it": with the level code
# compiled ahead first, as the game does in the background while its menu is up (the warm-up's own time is printed,
# not counted in the round).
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
# One process: its rounds' speeds, the warm-up when there is one, and first ÷ warm (times, so speeds inverted).
run() {
  local out
  out=$("$@" 2>/dev/null | grep '^round\|^warm' || true)
  local warm speeds
  warm=$(grep -o 'compiled ahead in [0-9]* ms' <<<"$out" | grep -o '[0-9]*' || true)
  speeds=$(grep '^round' <<<"$out" | grep -o '[0-9]*x real' | grep -o '[0-9]*' | tr '\n' ' ')
  awk -v s="$speeds" -v w="$warm" 'BEGIN { k = split(s, a, " "); line = "";
    for (i = 1; i <= k; i++) line = line (i > 1 ? ", " : "") a[i] "x";
    if (w != "") line = "warm-up " w " ms; " line;
    if (k >= 2 && a[1] > 0) line = line sprintf("; first ÷ warm %.2fx", a[k] / a[1]);
    print line }'
}
for i in $(seq "$n"); do
  echo "process $i, build:            $(run "$built" --level-run 3)"
  echo "process $i, ReadyToRun:       $(run "$tmp/r2r/Furrow.Bench" --level-run 3)"
  echo "process $i, build, warmed:    $(run "$built" --level-run 3 --warm)"
  echo "process $i, ReadyToRun, warmed: $(run "$tmp/r2r/Furrow.Bench" --level-run 3 --warm)"
done
