#!/usr/bin/env bash
# The launch as a user meets it: `./play` after a change (its set-up and publish run: the stamp of what they
# were made from is removed first) and `./play` again with nothing changed, each timed as a whole command
# from its start to its exit, with one frame: headless, and in a window under a virtual display (the window
# opened, its set-up and the first picture shown). Prints each run and the medians, with the machine's load
# and CPU steal over the run.
#   bench/launch.sh [FIRST-RUNS (default 3)] [SECOND-RUNS (default 5)]
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/machine.sh
first=${1:-3}
second=${2:-5}
start=$(machine_sample)
timed() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1 || { echo "launch: '$*' failed" >&2; exit 1; }; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
median() { tr ' ' '\n' | sort -n | awk '{v[NR] = $1} END {print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2}'; }
report() { local name=$1; shift; echo "$name: $* ms, median $(echo "$@" | median) ms"; }
runs=()
for _ in $(seq "$first"); do rm -f out/game-host/.inputs; runs+=("$(timed ./play --headless --frames 1)"); done
[ "$first" -gt 0 ] && report "first launch (set-up and publish), headless" "${runs[@]}"
# The window runs share one virtual display, started before the first of them.
runs=()
./play --headless --frames 1 >/dev/null 2>&1
for _ in $(seq "$second"); do runs+=("$(timed ./play --headless --frames 1)"); done
report "second launch, headless" "${runs[@]}"
window=$(xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f timed); for _ in \$(seq $second); do timed ./play --frames 1; done" | tr '\n' ' ')
report "second launch, window with its first picture" $window
machine_line "$start"
