#!/usr/bin/env bash
# The Flatpak manifest, made for the Linux release archive (packaging/build.sh linux-x64 calls this):
#   packaging/flatpak/manifest.sh dist/vostrel-VERSION-linux-x64.tar.gz  ->  dist/com.vostrel.blocks.yml
# It builds from the published program (the archive beside it, named with its SHA-256), so the Flatpak is the same
# program as every other Linux package. Build it where the runtimes can be fetched (packaging/README.md says how).
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out=$(dirname "$archive")
name=$(basename "$archive")
base=${name%.tar.gz}
sha=$(sha256sum "$archive" | cut -d' ' -f1)
# the icon sizes the archive has, by its layout
sizes=$(tar -tzf "$archive" | sed -n "s|^$base/icons/icon-\([0-9]*\)\.png$|\1|p" | sort -n | paste -sd' ')
[ -n "$sizes" ] || { echo "manifest.sh: $archive has no icons/icon-N.png" >&2; exit 1; }
sed -e "s|@ARCHIVE@|$name|" -e "s|@SHA256@|$sha|" -e "s|@SIZES@|$sizes|" "$here/com.vostrel.blocks.yml" > "$out/com.vostrel.blocks.yml"
echo "== $out/com.vostrel.blocks.yml (Flatpak)"
bash "$root/packaging/checksums.sh" >/dev/null
