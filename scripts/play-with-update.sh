#!/usr/bin/env bash
# Runs the sample game against a local update server: a newer sample content set (version 1.0.1: the lobby's
# title and chat line changed, the scripts marked "updated") is served by nginx on 127.0.0.1 on a free port,
# and the game starts from a copy of the sample package with updates on and a fresh persistent folder, so it
# downloads the changed bundles before the lobby. nginx stops when the game exits. Extra arguments go to the
# program (e.g. --headless --frames 60000).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
config="${CONFIGURATION:-Debug}"
builder="tools/BundleBuilder/bin/$config/net10.0/bundle-builder.dll"
nginx=/usr/sbin/nginx
[ -x "$nginx" ] || { echo "play-with-update: nginx is not installed ($nginx)" >&2; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/play-with-update.XXXXXX")
# nginx's workers may run as another user: they must be able to read the served files.
chmod 755 "$work"
nginx_pid=
stop() {
  if [ -n "$nginx_pid" ]; then kill "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap stop EXIT
trap 'exit 130' INT TERM

# The newer content: sources copied, one art bundle and one script bundle changed, built with a higher
# version into the layout the updater asks for (Art/Android/ and Script/Android64/ under the server's root).
version=1.0.1
root="$work/html"
cp -r samples/bundles "$work/bundles"
cp -r samples/scripts "$work/scripts"
sed -i 's/"text": "ロビー"/"text": "ロビー '"$version"'"/' "$work/bundles/ui/lobby.asb/lobby.template.json"
sed -i -e 's/Game.contentMark = "packaged"/Game.contentMark = "updated"/' \
  -e 's/^Game.lobbyChat = .*/Game.lobbyChat = "Updated to '"$version"'! [-42#Guild] [#star]"/' \
  "$work/scripts/lua/lua_game.abx/Game.lua.bytes"
dotnet "$builder" "$work/bundles" "$root/Art/Android" --version "$version" --location 1 >/dev/null
# The script set keeps the packaged set's manifest name, so it does not shadow the art set's.
dotnet "$builder" "$work/scripts" "$root/Script/Android64" --manifest scripts --version "$version" --location 1 >/dev/null

# A free loopback port: the kernel picks one, nginx takes it a moment later.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
mkdir -p "$work/nginx/tmp"
cat >"$work/nginx/nginx.conf" <<EOF
worker_processes 1;
daemon off;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 64; }
http {
    access_log $work/nginx/access.log;
    client_body_temp_path $work/nginx/tmp/body;
    proxy_temp_path $work/nginx/tmp/proxy;
    default_type application/octet-stream;
    server {
        listen 127.0.0.1:$port;
        root $root;
    }
}
EOF
"$nginx" -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" &
nginx_pid=$!
for _ in $(seq 100); do
  if curl -s -o /dev/null "http://127.0.0.1:$port/Art/Android/Version.json"; then break; fi
  kill -0 "$nginx_pid" 2>/dev/null || { echo "play-with-update: nginx did not start:" >&2; cat "$work/nginx/error.log" >&2; exit 1; }
  sleep 0.1
done
echo "play-with-update: content $version served at http://127.0.0.1:$port/"

# The package: the sample's, with updates on and the server settings pointing at this server.
cp -r samples/package "$work/package"
python3 - "$work/package/Resources/Config/GameConfig.json" <<'EOF'
import json, sys
path = sys.argv[1]
with open(path, encoding="utf-8") as f: conf = json.load(f)
conf["IsSkipUpdate"] = False
with open(path, "w", encoding="utf-8") as f: json.dump(conf, f, indent=2)
EOF
printf '{\n  "BundleServerUrl": "http://127.0.0.1:%s/"\n}\n' "$port" >"$work/package/Resources/Config/ServerSettings.json"

set +e
dotnet "src/Desktop/bin/$config/net10.0/game-host.dll" --package "$work/package" --persistent "$work/persistent" "$@"
status=$?
set -e
echo "play-with-update: the game exited ($status); files the server sent: $(grep -c ' 200 ' "$work/nginx/access.log" || true)"
exit "$status"
