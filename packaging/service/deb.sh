#!/usr/bin/env bash
# The leaderboard service as a .deb, made from its release archive (publish.sh linux-x64 calls this):
#   packaging/service/deb.sh dist/vostrel-server-VERSION-linux-x64.tar.gz  ->  dist/vostrel-server_VERSION_amd64.deb
# The program under /usr/lib/vostrel-server, the systemd unit (enabled, not started), the settings in
# /etc/vostrel-server/ (a conffile; the key is made there at install), the scores in /var/lib/vostrel-server, kept
# on removal and deleted on purge; its own system user. Skipped, saying so, where dpkg-deb is missing.
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
# shellcheck source=../release.conf
. "$root/packaging/release.conf"
command -v dpkg-deb >/dev/null 2>&1 || { echo "== no service .deb: dpkg-deb is not installed"; exit 0; }
base=$(basename "$archive" .tar.gz)
version=${base#vostrel-server-}
version=${base#vostrel-server-}
version=${version%-linux-*}
case "$base" in
    *-linux-x64) arch=amd64 ;;
    *-linux-arm64) arch=arm64 ;;
    *) echo "deb.sh: $archive is not a Linux service archive" >&2; exit 1 ;;
esac
out=$(dirname "$archive")
work=$out/.work/service-deb
rm -rf "$work"
mkdir -p "$work/unpacked"
tar -xzf "$archive" -C "$work/unpacked"
src=$work/unpacked/$base
[ -x "$src/vostrel-server/vostrel-server" ] || { echo "deb.sh: $archive has no vostrel-server/vostrel-server" >&2; exit 1; }
[ -f "$src/THIRD-PARTY-NOTICES" ] || { echo "deb.sh: $archive has no THIRD-PARTY-NOTICES" >&2; exit 1; }
"$root/packaging/changelog.sh" check "$version"

deb=$work/deb
lib=$deb/usr/lib/vostrel-server
doc=$deb/usr/share/doc/vostrel-server
mkdir -p "$lib" "$deb/lib/systemd/system" "$deb/etc/vostrel-server" "$doc/examples" "$deb/usr/share/lintian/overrides" "$deb/DEBIAN"
cp -R "$src/vostrel-server/." "$lib/"
. "$root/packaging/linux/depends.sh"
prepare_program "$lib"
find "$deb" -type d -exec chmod 0755 {} +

# the archive's unit and settings, moved to the package's places: one unit, one set of hardening
sed -e '/^# The leaderboard service under systemd. Install/,/^# The scores live in/d' \
    -e 's|^ExecStart=.*|ExecStart=/usr/lib/vostrel-server/vostrel-server|' \
    -e 's|^User=.*|User=vostrel-server|' -e 's|^Group=.*|Group=vostrel-server|' \
    -e 's|^EnvironmentFile=.*|EnvironmentFile=-/etc/vostrel-server/vostrel-server.env|' \
    -e 's|^StateDirectory=.*|StateDirectory=vostrel-server|' \
    "$src/vostrel-server.service" > "$deb/lib/systemd/system/vostrel-server.service"
sed -i '1i # The leaderboard service, installed by the vostrel-server package. Its settings: /etc/vostrel-server/vostrel-server.env;\n# its scores: /var/lib/vostrel-server. Start it with: systemctl start vostrel-server' "$deb/lib/systemd/system/vostrel-server.service"
{
    cat "$src/vostrel-server.env"
    echo "# the key that seals the installs' secrets, made at install, readable by the service only"
    echo "Identity__KeyFile=/etc/vostrel-server/identity.key"
} > "$deb/etc/vostrel-server/vostrel-server.env"
chmod 0644 "$deb/lib/systemd/system/vostrel-server.service" "$deb/etc/vostrel-server/vostrel-server.env"
install -m 0644 "$src/nginx-vostrel.conf" "$doc/examples/"
{
    echo "Vostrel leaderboard service $version"
    echo "Copyright 2026-2027 $publisher. All rights reserved."
    echo "Homepage: $homepage"
    echo
    cat "$src/THIRD-PARTY-NOTICES"
} > "$doc/copyright"
"$root/packaging/changelog.sh" debian vostrel-server "$maintainer" | gzip -9n > "$doc/changelog.gz"
chmod 0644 "$doc/copyright" "$doc/changelog.gz"
install -m 0644 "$here/debian/lintian-overrides" "$deb/usr/share/lintian/overrides/vostrel-server"
for script in postinst prerm postrm; do install -m 0755 "$here/debian/$script" "$deb/DEBIAN/$script"; done
echo /etc/vostrel-server/vostrel-server.env > "$deb/DEBIAN/conffiles"

system_dependencies "$here/libraries" "$lib"
depends+=(adduser "init-system-helpers (>= 1.54~)")
{
    echo "Package: vostrel-server"
    echo "Version: $version"
    echo "Architecture: $arch"
    echo "Maintainer: $maintainer"
    echo "Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
    echo "Depends: $(join_field "${depends[@]}")"
    echo "Section: games"
    echo "Priority: optional"
    echo "Homepage: $homepage"
    echo "Description: leaderboard and house-ad service for the Vostrel game"
    echo " The service the game posts its scores to: it plays each posted game again to"
    echo " check it before it ranks it, keeps the boards and the daily challenge, and"
    echo " serves the game's house adverts. SQLite by default, Redis for several machines."
} > "$deb/DEBIAN/control"
(cd "$deb" && find etc lib usr -type f ! -path 'etc/*' -print0 | sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
chmod 0644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums" "$deb/DEBIAN/conffiles"
package=$out/vostrel-server_${version}_$arch.deb
dpkg-deb --root-owner-group -Zxz --build "$deb" "$package" >/dev/null
rm -rf "$work"
echo "== $(du -h "$package" | cut -f1) $package"
bash "$root/packaging/checksums.sh" >/dev/null
