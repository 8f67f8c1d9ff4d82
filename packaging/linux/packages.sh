#!/usr/bin/env bash
# The game's .deb and .rpm, made from the Linux release archive (packaging/build.sh linux-x64 calls this):
#   packaging/linux/packages.sh dist/vostrel-VERSION-linux-x64.tar.gz
# -> dist/vostrel_VERSION_amd64.deb, dist/vostrel-VERSION-1.x86_64.rpm
# Both install the archive's program folder, whatever it holds, as /usr/lib/vostrel, with /usr/bin/vostrel, the menu
# entry, the hicolor icons, the AppStream file, a manual page and the licence texts. The system dependencies are
# worked out from the program's files and the table in "libraries". A package whose tool is missing is skipped,
# saying so (dpkg-deb comes with every Debian; rpmbuild is in the package "rpm").
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
# shellcheck source=../release.conf
. "$root/packaging/release.conf"
base=$(basename "$archive" .tar.gz)
version=${base#vostrel-}
version=${version%-linux-x64}
out=$(dirname "$archive")
work=$out/.work/linux-packages
rm -rf "$work"
mkdir -p "$work/unpacked"
tar -xzf "$archive" -C "$work/unpacked"
src=$work/unpacked/$base
[ -x "$src/vostrel/vostrel" ] || { echo "packages.sh: $archive has no vostrel/vostrel" >&2; exit 1; }
"$root/packaging/changelog.sh" check "$version"
date=$("$root/packaging/changelog.sh" date "$version")
id=com.vostrel.blocks

# the tree both packages install
tree=$work/tree
lib=$tree/usr/lib/vostrel
mkdir -p "$lib" "$tree/usr/share/applications" "$tree/usr/share/metainfo" "$tree/usr/share/man/man6" "$tree/usr/share/mime/packages"
cp -R "$src/vostrel/." "$lib/"
. "$here/depends.sh"
prepare_program "$lib"
find "$tree" -type d -exec chmod 0755 {} +
cp "$src/$id.metainfo.xml" "$tree/usr/share/metainfo/"
# the file types the game opens; the system's shared-mime-info picks the file up by its own trigger
cp "$src/$id.xml" "$tree/usr/share/mime/packages/"
for icon in "$src"/icons/icon-*.png; do
    size=$(basename "$icon" .png)
    size=${size#icon-}
    install -D -m 0644 "$icon" "$tree/usr/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$here/vostrel.6" | gzip -9n > "$tree/usr/share/man/man6/vostrel.6.gz"
chmod 0644 "$tree"/usr/share/metainfo/* "$tree"/usr/share/mime/packages/* "$tree/usr/share/man/man6/vostrel.6.gz"
notices=$src/THIRD-PARTY-NOTICES
[ -f "$notices" ] || { echo "packages.sh: $archive has no THIRD-PARTY-NOTICES" >&2; exit 1; }

# ---- what the program needs of the system
system_dependencies "$here/libraries" "$lib"
summary="calm block puzzle game"
description=" Three pieces wait in the tray below the board; drag them onto the board,
 one at a time. Fill a whole row or column and it clears for points. Four modes:
 classic on an 8x8 or a 10x10 board, bombs to defuse, and a race against the
 clock. The leaderboard online plays each game again before it ranks it."

# the command on PATH (a link to the program, which finds its folder through it) and the menu entry that runs it
launcher() {
    mkdir -p "$1/$(dirname "$2")"
    ln -s "$(realpath -m --relative-to="/$(dirname "$2")" /usr/lib/vostrel/vostrel)" "$1/$2"
    sed "s|@EXEC@|$3|" "$src/$id.desktop" > "$1/usr/share/applications/$id.desktop"
    chmod 0644 "$1/usr/share/applications/$id.desktop"
}

# the copyright file: the game's own notice, then the licences of everything else it ships, word for word
copyright=$work/copyright
{
    echo "Vostrel $version"
    echo "Copyright 2026-2027 $publisher. All rights reserved."
    echo "Homepage: $homepage"
    echo
    cat "$notices"
} > "$copyright"

# ---- .deb
if command -v dpkg-deb >/dev/null 2>&1; then
    deb=$work/deb
    cp -a "$tree" "$deb"
    # Debian keeps games in /usr/games, which is on every player's PATH there
    launcher "$deb" usr/games/vostrel /usr/games/vostrel
    doc=$deb/usr/share/doc/vostrel
    mkdir -p "$doc" "$deb/usr/share/lintian/overrides" "$deb/DEBIAN"
    install -m 0644 "$copyright" "$doc/copyright"
    "$root/packaging/changelog.sh" debian vostrel "$maintainer" | gzip -9n > "$doc/changelog.gz"
    chmod 0644 "$doc/changelog.gz"
    install -m 0644 "$here/lintian-overrides" "$deb/usr/share/lintian/overrides/vostrel"
    {
        echo "Package: vostrel"
        echo "Version: $version"
        echo "Architecture: amd64"
        echo "Maintainer: $maintainer"
        echo "Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
        echo "Depends: $(join_field "${depends[@]}")"
        [ ${#recommends[@]} -gt 0 ] && echo "Recommends: $(join_field "${recommends[@]}")"
        echo "Section: games"
        echo "Priority: optional"
        echo "Homepage: $homepage"
        echo "Description: $summary"
        echo "$description"
    } > "$deb/DEBIAN/control"
    (cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
    chmod 0644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
    dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/vostrel_${version}_amd64.deb" >/dev/null
    echo "== $(du -h "$out/vostrel_${version}_amd64.deb" | cut -f1) $out/vostrel_${version}_amd64.deb"
else
    echo "== no .deb: dpkg-deb is not installed"
fi

# ---- .rpm
if command -v rpmbuild >/dev/null 2>&1; then
    top=$work/rpm
    mkdir -p "$top/SPECS" "$top/RPMS"
    rpmtree=$work/rpmtree
    cp -a "$tree" "$rpmtree"
    launcher "$rpmtree" usr/bin/vostrel vostrel
    install -D -m 0644 "$notices" "$rpmtree/usr/share/licenses/vostrel/THIRD-PARTY-NOTICES"
    install -D -m 0644 "$copyright" "$rpmtree/usr/share/licenses/vostrel/COPYRIGHT"
    install -D -m 0644 "$root/CHANGELOG.md" "$rpmtree/usr/share/doc/vostrel/CHANGELOG.md"
    spec=$top/SPECS/vostrel.spec
    {
        echo "Name: vostrel"
        echo "Version: $version"
        echo "Release: 1"
        echo "Summary: Calm block puzzle game"
        echo "Group: Amusements/Games"
        echo "License: LicenseRef-Proprietary"
        echo "URL: $homepage"
        echo "Packager: $maintainer"
        echo "BuildArch: x86_64"
        # the program carries its own runtime: nothing of it is offered to the system, and the system
        # libraries it asks for are named below (the runtime's optional tracing library is not one)
        echo "AutoReqProv: no"
        for r in "${requires[@]}"; do echo "Requires: $r"; done
        for r in "${rpm_recommends[@]}"; do echo "Recommends: $r"; done
        echo
        echo "%global debug_package %{nil}"
        echo "%global __os_install_post %{nil}"
        echo "%global _build_id_links none"
        echo
        echo "%description"
        sed 's/^ //' <<< "$description"
        echo
        echo "%install"
        echo "cp -a '$rpmtree/.' %{buildroot}/"
        echo
        echo "%files"
        echo "%license /usr/share/licenses/vostrel/THIRD-PARTY-NOTICES"
        echo "%license /usr/share/licenses/vostrel/COPYRIGHT"
        echo "%doc /usr/share/doc/vostrel/CHANGELOG.md"
        echo "/usr/lib/vostrel"
        echo "/usr/bin/vostrel"
        echo "/usr/share/applications/$id.desktop"
        echo "/usr/share/metainfo/$id.metainfo.xml"
        echo "/usr/share/mime/packages/$id.xml"
        (cd "$rpmtree" && find usr/share/icons -type f | sort | sed 's|^|/|')
        echo "%{_mandir}/man6/vostrel.6*"
        echo
        echo "%changelog"
        "$root/packaging/changelog.sh" rpm "$maintainer"
    } > "$spec"
    rpmbuild -bb --quiet --define "_topdir $top" --define "_rpmdir $top/RPMS" --define "_build_name_fmt %%{NAME}-%%{VERSION}-%%{RELEASE}.%%{ARCH}.rpm" \
        --define "_binary_payload w6.xzdio" --target x86_64 "$spec" >"$work/rpmbuild.log" 2>&1 \
        || { cat "$work/rpmbuild.log" >&2; exit 1; }
    mv "$top/RPMS/vostrel-$version-1.x86_64.rpm" "$out/"
    echo "== $(du -h "$out/vostrel-$version-1.x86_64.rpm" | cut -f1) $out/vostrel-$version-1.x86_64.rpm"
else
    echo "== no .rpm: rpmbuild is not installed (apt-get install rpm)"
fi
rm -rf "$work"
bash "$root/packaging/checksums.sh" >/dev/null
