#!/usr/bin/env bash
# Installs what the host needs on Debian/Ubuntu (only what is missing), then restores and builds.
set -euo pipefail
cd "$(dirname "$0")/.."

# libgl1 and libx11-6 are loaded by the window backend itself, so they are named rather than left to chance.
# nginx serves the updater's tests; ffmpeg decodes films and makes the sample films.
packages=(libluajit-5.1-2 lua-lpeg lua-socket xvfb xauth libgl1 libx11-6 libgl1-mesa-dri libglx-mesa0 libasound2 fonts-noto-cjk nginx ffmpeg)

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
# Whether apt can install the name itself: a purely virtual name (the old name of a t64 rename) has no candidate.
has_candidate() { LC_ALL=C apt-cache policy "$1" 2>/dev/null | grep -q '^ *Candidate: [^(]'; }

missing=()
for p in "${packages[@]}"; do
  # Any nginx build (nginx-light, nginx-core, ...) gives the binary the tests start.
  if [ "$p" = nginx ] && { installed nginx-light || installed nginx-core || installed nginx-full; }; then continue; fi
  # Accept the t64 renames of newer releases as the same package.
  if ! installed "$p" && ! installed "${p}t64"; then
    missing+=("$p")
  fi
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if ! command -v sudo >/dev/null 2>&1; then
      echo "setup: installing ${missing[*]} needs root; run this as root or install sudo" >&2
      exit 1
    fi
    sudo="sudo"
  fi
  # Always refresh first: stale or empty package lists name versions the mirrors no longer have.
  $sudo apt-get update -qq
  # Newer releases renamed some libraries with a t64 suffix and keep the old name only as a virtual
  # package, which apt refuses to install when several packages provide it; take the real one.
  resolved=()
  for p in "${missing[@]}"; do
    if has_candidate "${p}t64"; then resolved+=("${p}t64"); else resolved+=("$p"); fi
  done
  # Through env: sudo drops the caller's environment, and a debconf prompt would hang a CI run.
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${resolved[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet was not found on PATH)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build BattleHost.sln -c "${CONFIGURATION:-Debug}" -nologo -v quiet -clp:ErrorsOnly

# The sample's media are made by ffmpeg in the background, side by side with the generators below, and never
# committed. The sounds (the lobby's music loop, the battle's hits, arrows and trap, the result's jingles), which
# the bundles hold: mono at 22,050 Hz, short clips as WAVE, the longer ones as Vorbis.
sounds=(
  "allinone/bgm_lobby.asb/lobby_theme.ogg|aevalsrc='(0.18*sin(2*PI*262*t)+0.14*sin(2*PI*330*t)+0.12*sin(2*PI*392*t))*(0.7+0.3*sin(2*PI*t))':s=22050:d=8"
  "allinone/sound_sample.asb/hit.wav|anoisesrc=d=0.15:c=pink:a=0.6:r=22050,afade=t=out:st=0.01:d=0.14"
  "allinone/sound_sample.asb/arrow.wav|anoisesrc=d=0.3:c=white:a=0.35:r=22050,highpass=f=2500,afade=t=in:d=0.1,afade=t=out:st=0.1:d=0.2"
  "allinone/sound_sample.asb/trap.wav|aevalsrc='0.5*sin(2*PI*(140-60*t)*t)*exp(-6*t)':s=22050:d=0.6"
  "allinone/sound_sample.asb/jingle_win.ogg|aevalsrc='0.4*sin(2*PI*if(lt(t,0.3),523,if(lt(t,0.6),659,if(lt(t,0.9),784,1047)))*t)*exp(-3*mod(t,0.3))':s=22050:d=1.5"
  "allinone/sound_sample.asb/jingle_lose.ogg|aevalsrc='0.4*sin(2*PI*if(lt(t,0.4),392,if(lt(t,0.8),330,262))*t)*exp(-2*mod(t,0.4))':s=22050:d=1.4"
)
sound_jobs=()
for sound in "${sounds[@]}"; do
  out="samples/bundles/${sound%%|*}"; graph=${sound#*|}
  if [ ! -f "$out" ]; then
    mkdir -p "$(dirname "$out")"
    case "$out" in
      *.ogg) codec=(-c:a libvorbis -q:a 3) ;;
      *) codec=(-c:a pcm_s16le) ;;
    esac
    ffmpeg -v error -nostdin -y -f lavfi -i "$graph" "${codec[@]}" "$out" &
    sound_jobs+=($!)
  fi
done
# The films: a test pattern with a tone.
film_jobs=()
for film in logo:2 opencg:3; do
  name=${film%%:*}; seconds=${film##*:}
  out="samples/package/Resources/$name.mp4"
  if [ ! -f "$out" ]; then
    ffmpeg -v error -nostdin -y -f lavfi -i "testsrc2=size=540x960:rate=30:duration=$seconds" \
      -f lavfi -i "sine=frequency=440:duration=$seconds" -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest "$out" &
    film_jobs+=($!)
  fi
done

# The sample package's bundles are built from their sources, never committed; the models, the ice
# texture, the particle pictures and the battle-text atlas (baked from the system's CJK font) among those
# sources are generated first.
dotnet "tools/ModelGenerator/bin/${CONFIGURATION:-Debug}/net10.0/model-generator.dll" samples/bundles
dotnet "tools/SampleArt/bin/${CONFIGURATION:-Debug}/net10.0/sample-art.dll" samples/bundles
# A failed ffmpeg ends the set-up here (wait gives its status).
for job in "${sound_jobs[@]}"; do wait "$job"; done
builder="tools/BundleBuilder/bin/${CONFIGURATION:-Debug}/net10.0/bundle-builder.dll"
streaming=samples/package/StreamingAssets
dotnet "$builder" samples/bundles "$streaming/Art" >/dev/null
# The built-in road's packaged script set (this pointer size's folder).
dotnet "$builder" samples/scripts "$streaming/Script/lua_android64" --manifest scripts >/dev/null
# Hot-update mode: game.conf, and the file index of the packaged release folder (its first version is the build number).
conf=samples/hotupdate/game.conf.json
dotnet "$builder" --game-conf "$conf" "$streaming/game.conf"
rm -f "$streaming/reslib"
dotnet "$builder" samples/bundles "$streaming/release/Art" --version-of-game-conf "$conf" \
  --file-index "$streaming/reslib" --index-prefix Art/ >/dev/null
dotnet "$builder" samples/scripts "$streaming/release/lua_android64" --version-of-game-conf "$conf" \
  --file-index "$streaming/reslib" --index-prefix lua_android64/ --no-index-manifest >/dev/null
for job in "${film_jobs[@]}"; do wait "$job"; done
