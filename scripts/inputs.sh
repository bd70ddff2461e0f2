#!/usr/bin/env bash
# Prints one line that changes whenever anything the set-up and the publish make from changes: the name, size
# and modification time (to the nanosecond) of every file git sees under their sources (tracked or new, not
# ignored, so their own outputs are left out), with the configuration and the .NET SDK and runtimes in use.
# A deleted or renamed file changes the list. Prints nothing and fails outside a git work tree, where every
# launch sets up again.
set -euo pipefail
cd "$(dirname "$0")/.."
git rev-parse --is-inside-work-tree >/dev/null 2>&1 || exit 1
dotnet=$(readlink -f "$(command -v dotnet)")
{
  echo "configuration ${CONFIGURATION:-Debug}"
  echo "dotnet $dotnet"
  ls "$(dirname "$dotnet")/sdk" "$(dirname "$dotnet")/shared/Microsoft.NETCore.App" 2>/dev/null || true
  # A tracked file deleted from the tree is listed by git but has nothing to stat: its line is missing.
  git ls-files -z -c -o --exclude-standard --deduplicate -- src samples tools scripts play \
      BattleHost.sln 'Directory.*.props' .editorconfig global.json nuget.config NuGet.config \
    | xargs -0 -r stat -c '%n %s %.9Y' 2>/dev/null || true
} | sha256sum | cut -d' ' -f1
