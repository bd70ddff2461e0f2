#!/usr/bin/env bash
# The road benchmark: the sample road in a 540x960 window under a virtual display (frame times per phase,
# peak memory), then headless cold starts to the lobby. Arguments go to the benchmark (see bench/README.md).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Desktop/Desktop.csproj -nologo -v quiet -clp:ErrorsOnly
dotnet build bench/Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet bench/bin/Release/net10.0/Bench.dll road "$@"
