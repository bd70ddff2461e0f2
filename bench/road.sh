#!/usr/bin/env bash
# The road benchmark: the sample road in a 540x960 window under a virtual display (frame times per phase,
# peak memory), then headless cold starts to the lobby. Both the benchmark and the host it starts are
# published as the game ships (scripts/publish.sh). Arguments go to the benchmark (see bench/README.md).
set -euo pipefail
cd "$(dirname "$0")/.."
# A fresh clone has no sample package until the set-up has built it: the road would measure a game without it.
bash scripts/setup.sh
bash scripts/publish.sh src/Desktop/Desktop.csproj out/game-host
bash scripts/publish.sh bench/Bench.csproj out/bench
# The compiler server the builds leave behind can keep a processor busy for minutes: it is not part of the road.
dotnet build-server shutdown >/dev/null 2>&1 || true
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet out/bench/Bench.dll road --host out/game-host/game-host.dll "$@"
