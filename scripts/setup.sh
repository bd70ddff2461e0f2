#!/usr/bin/env bash
# Installs what the host needs on Debian/Ubuntu (only what is missing), then restores and builds.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(libluajit-5.1-2 lua-lpeg lua-socket xvfb xauth libgl1-mesa-dri libglx-mesa0 libasound2 fonts-noto-cjk)
missing=()
for p in "${packages[@]}"; do
  # Accept the t64 renames of newer releases as the same package.
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" &&
     ! dpkg-query -W -f='${Status}' "${p}t64" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  # Newer releases name some libraries with a t64 suffix; take whichever exists.
  resolved=()
  for p in "${missing[@]}"; do
    if apt-cache show "$p" >/dev/null 2>&1; then resolved+=("$p"); else resolved+=("${p}t64"); fi
  done
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${resolved[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet was not found on PATH)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build BattleHost.sln -c "${CONFIGURATION:-Debug}" -nologo -v quiet -clp:ErrorsOnly

# The sample package's bundles are built from their sources, never committed.
dotnet "tools/BundleBuilder/bin/${CONFIGURATION:-Debug}/net10.0/bundle-builder.dll" \
  samples/bundles samples/package/StreamingAssets/Art >/dev/null
