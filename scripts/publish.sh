#!/usr/bin/env bash
# Publishes a program as the game ships: Release, its code compiled ahead of time (ReadyToRun) for this
# machine's runtime, so most methods' first calls pay no JIT. Where the ahead-of-time compiler cannot be
# had for this machine, the plain Release build is published instead, with a warning.
#   scripts/publish.sh PROJECT.csproj OUTPUT-FOLDER
# A published game-host also gets its start-up profile for the JIT (see the README).
set -euo pipefail
cd "$(dirname "$0")/.."
project="$1"
output="$2"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
common=(-c Release --use-current-runtime --self-contained false -o "$output" -nologo -v quiet -clp:ErrorsOnly)
if ! dotnet publish "$project" "${common[@]}" -p:PublishReadyToRun=true >/tmp/publish-$$.log 2>&1; then
  echo "publish: ahead-of-time compilation failed for $project; publishing it without (first calls will be slower)" >&2
  tail -5 /tmp/publish-$$.log >&2
  rm -f /tmp/publish-$$.log
  dotnet publish "$project" "${common[@]}" -p:PublishReadyToRun=false
fi
rm -f /tmp/publish-$$.log
# The host's start-up profile for the JIT: what a headless run over the sample compiles, played by every launch.
if [ -f "$output/game-host.dll" ] && [ -d samples/package ]; then
  scratch=$(mktemp -d)
  if ! dotnet "$output/game-host.dll" --package samples/package --persistent "$scratch" --headless --frames 4000 \
      --record-jit-profile "$output/game-host.jitprofile" >"$scratch/run.log" 2>&1 || [ ! -s "$output/game-host.jitprofile" ]; then
    echo "publish: the JIT's start-up profile could not be made; the host runs without it" >&2
    tail -3 "$scratch/run.log" >&2 || true
    rm -f "$output/game-host.jitprofile"
  fi
  rm -rf "$scratch"
fi
