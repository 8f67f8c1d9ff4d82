#!/usr/bin/env bash
# A release of the leaderboard service, self-contained (no .NET needed on the server), written to dist/:
#   packaging/service/publish.sh [linux-x64|linux-arm64]
# dist/vostrel-server-VERSION-RID.tar.gz holds vostrel-server/ (the program, appsettings.json), THIRD-PARTY-NOTICES
# and the examples beside this script: the systemd unit, the reverse-proxy configuration and the environment file;
# dist/vostrel-server_VERSION_ARCH.deb is the same program as a Debian package (deb.sh).
set -euo pipefail
rid=${1:-linux-x64}
case "$rid" in
    linux-x64|linux-arm64) ;;
    *) echo "usage: packaging/service/publish.sh [linux-x64|linux-arm64]" >&2; exit 2 ;;
esac
root=$(cd "$(dirname "$0")/../.." && pwd)
here=$root/packaging/service
cd "$root"
version=$(dotnet msbuild src/Vostrel.Server/Vostrel.Server.csproj -nologo -getProperty:Version)
name=vostrel-server-$version-$rid
work=$root/dist/.work/$name
rm -rf "$work"
mkdir -p "$work/$name" "$root/dist"

echo "== publish the service $rid ($version)"
# not trimmed: the configuration binder and the options validation read the settings types by reflection
dotnet publish src/Vostrel.Server -c Release -r "$rid" --self-contained true -nologo -v q \
    -p:DebugType=none -p:PublishReadyToRun=true -o "$work/$name/vostrel-server" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
mv "$work/$name/vostrel-server/Vostrel.Server" "$work/$name/vostrel-server/vostrel-server"
cp "$here/vostrel-server.service" "$here/vostrel-server.env" "$here/nginx-vostrel.conf" "$work/$name/"
# the licence texts of everything it ships that is not ours, read from what the publish restored
dotnet build tools/Vostrel.Dump -c Release -nologo -v q >"$work/tools.log" 2>&1 || { cat "$work/tools.log" >&2; exit 1; }
dotnet run --project tools/Vostrel.Dump -c Release --no-build -- notices "The Vostrel leaderboard service $version" \
    src/Vostrel.Server/obj/project.assets.json "$rid" "$work/$name/vostrel-server" "$root/packaging/notices" \
    "$work/$name/THIRD-PARTY-NOTICES" src/Vostrel.Server src/Vostrel.Rules
rm -f "$work/tools.log"

archive=$root/dist/$name.tar.gz
tar -C "$work" --owner=0 --group=0 -czf "$archive" "$name"
rm -rf "$work"
echo "== $archive ($(du -h "$archive" | cut -f1))"
bash "$here/deb.sh" "$archive"
bash "$root/packaging/checksums.sh"
