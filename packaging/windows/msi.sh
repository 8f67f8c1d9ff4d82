#!/usr/bin/env bash
# The Windows installer and the install manifests, made from the Windows release zip (packaging/build.sh win-x64
# calls this):
#   packaging/windows/msi.sh dist/vostrel-VERSION-win-x64.zip
# -> dist/vostrel-VERSION-win-x64.msi    per-user (no administrator): %LOCALAPPDATA%\Programs\Vostrel, a Start-menu
#                                         shortcut with the game's icon, an entry in installed apps; removing it
#                                         leaves %APPDATA%\Vostrel (saved games) alone
#    dist/winget/...yaml                  the winget manifest (the MSI), dist/vostrel.json the scoop manifest (the zip)
# Needs wixl (Debian package "wixl"); without it the MSI and the winget manifest are skipped, saying so.
set -euo pipefail
zip=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
# shellcheck source=../release.conf
. "$root/packaging/release.conf"
base=$(basename "$zip" .zip)
version=${base#vostrel-}
version=${version%-win-x64}
out=$(dirname "$zip")
work=$out/.work/windows-packages
rm -rf "$work"
mkdir -p "$work/unpacked"
(cd "$work/unpacked" && unzip -q "$zip")
src=$work/unpacked/$base
[ -f "$src/Vostrel.exe" ] || { echo "msi.sh: $zip has no Vostrel.exe" >&2; exit 1; }
url=${download//@VERSION@/$version}

# A GUID that stays the same for the same name, so every build of a version gives its parts the same identity.
guid() {
    local h
    h=$(printf 'com.vostrel.blocks:%s' "$1" | sha1sum | cut -c1-32)
    printf '%s-%s-5%s-%x%s-%s' "${h:0:8}" "${h:8:4}" "${h:13:3}" $(( (0x${h:16:1} & 3) | 8 )) "${h:17:3}" "${h:20:12}" | tr a-f A-F
}
xml() { sed -e 's/&/\&amp;/g' -e 's/</\&lt;/g' -e 's/>/\&gt;/g' -e 's/"/\&quot;/g' <<< "$1"; }
# the installer's own version is three numbers
msi_version=$(sed -E 's/^([0-9]+(\.[0-9]+){0,2}).*/\1/' <<< "$version")
# the same upgrade code for every version: a newer MSI replaces the installed one
upgrade_code=$(guid upgrade)
# one product code per version, so a rebuild of the same version is the same product to Windows and to winget
product_code=$(guid "product:$version")
ref() { printf 'd%s' "$(printf '%s' "$1" | sha1sum | cut -c1-16)"; }

# the folders and files of the zip, one component per folder whose key is a per-user registry value
components=()
emit_dir() { # emit_dir RELATIVE_DIR INDENT
    local rel=$1 pad=$2 path id f sub name
    path=$src${rel:+/$rel}
    id=$( [ -z "$rel" ] && echo INSTALLDIR || ref "$rel")
    if [ -n "$rel" ]; then echo "$pad<Directory Id=\"$id\" Name=\"$(xml "$(basename "$rel")")\">"; fi
    local cid="c$(printf '%s' "dir:$rel" | sha1sum | cut -c1-16)"
    components+=("$cid")
    echo "$pad  <Component Id=\"$cid\" Guid=\"$(guid "component:$rel")\">"
    echo "$pad    <RegistryValue Root=\"HKCU\" Key=\"Software\\Vostrel\\Files\" Name=\"${rel:-.}\" Type=\"integer\" Value=\"1\" KeyPath=\"yes\"/>"
    echo "$pad    <RemoveFolder Id=\"r$id\" On=\"uninstall\"/>"
    while IFS= read -r -d '' f; do
        name=$(basename "$f")
        echo "$pad    <File Id=\"f$(printf '%s' "${rel:+$rel/}$name" | sha1sum | cut -c1-16)\" Name=\"$(xml "$name")\" Source=\"$(xml "${f#"$src/"}")\" DiskId=\"1\"/>"
    done < <(find "$path" -mindepth 1 -maxdepth 1 -type f -print0 | sort -z)
    echo "$pad  </Component>"
    while IFS= read -r -d '' sub; do
        emit_dir "${rel:+$rel/}$(basename "$sub")" "$pad  "
    done < <(find "$path" -mindepth 1 -maxdepth 1 -type d -print0 | sort -z)
    if [ -n "$rel" ]; then echo "$pad</Directory>"; fi
}
# into a file, not $(…): the component list is kept by this shell
emit_dir "" "          " > "$work/tree.xml"

wxs=$work/vostrel.wxs
cat > "$wxs" <<WXS
<?xml version="1.0" encoding="utf-8"?>
<Wix xmlns="http://schemas.microsoft.com/wix/2006/wi">
  <Product Id="$product_code" Name="Vostrel" Language="1033" Version="$msi_version" Manufacturer="$(xml "$publisher")"
           UpgradeCode="$upgrade_code">
    <Package InstallerVersion="500" Compressed="yes" InstallScope="perUser"
             Description="Vostrel $version" Comments="A calm block puzzle" Manufacturer="$(xml "$publisher")"/>
    <MajorUpgrade DowngradeErrorMessage="A newer version of Vostrel is already installed."/>
    <Media Id="1" Cabinet="vostrel.cab" EmbedCab="yes"/>
    <!-- Windows reads an icon entry by its name's extension: this one is the program, whose embedded icon it shows -->
    <Icon Id="VostrelIcon.exe" SourceFile="Vostrel.exe"/>
    <Property Id="ARPPRODUCTICON" Value="VostrelIcon.exe"/>
    <Property Id="ARPURLINFOABOUT" Value="$(xml "$homepage")"/>
    <Property Id="ARPNOMODIFY" Value="1"/>
    <Property Id="ARPNOREPAIR" Value="1"/>
    <Directory Id="TARGETDIR" Name="SourceDir">
      <Directory Id="LocalAppDataFolder">
        <Directory Id="ProgramsFolder" Name="Programs">
          <Directory Id="INSTALLDIR" Name="Vostrel">
$(cat "$work/tree.xml")
          </Directory>
        </Directory>
      </Directory>
      <Directory Id="ProgramMenuFolder">
        <Component Id="StartMenu" Guid="$(guid start-menu)">
          <Shortcut Id="VostrelShortcut" Name="Vostrel" Description="A calm block puzzle" Target="[INSTALLDIR]Vostrel.exe"
                    WorkingDirectory="INSTALLDIR" Icon="VostrelIcon.exe"/>
          <RegistryValue Root="HKCU" Key="Software\\Vostrel" Name="StartMenuShortcut" Type="integer" Value="1" KeyPath="yes"/>
        </Component>
      </Directory>
    </Directory>
    <Feature Id="Game" Title="Vostrel" Level="1">
      <ComponentRef Id="StartMenu"/>
$(for c in "${components[@]}"; do echo "      <ComponentRef Id=\"$c\"/>"; done)
    </Feature>
  </Product>
</Wix>
WXS

msi=$out/$base.msi
if command -v wixl >/dev/null 2>&1; then
    # wixl takes the files' paths relative to where it runs
    (cd "$src" && wixl -a x64 -o "$msi" "$wxs")
    echo "== $(du -h "$msi" | cut -f1) $msi"
else
    echo "== no MSI: wixl is not installed (apt-get install wixl)"
    msi=
fi

# ---- the manifests: where the release's files are, with their SHA-256 as built here
sha() { sha256sum "$1" | cut -d' ' -f1; }
json() { sed -e 's/\\/\\\\/g' -e 's/"/\\"/g' <<< "$1"; }
description="Three pieces wait in the tray below the board; drag them onto the board, one at a time. Fill a whole row or column and it clears for points. Four modes: classic on an 8 x 8 or a 10 x 10 board, bombs to defuse, and a race against the clock."
cat > "$out/vostrel.json" <<JSON
{
    "version": "$(json "$version")",
    "description": "A calm block puzzle",
    "homepage": "$(json "$homepage")",
    "license": "Proprietary",
    "architecture": {
        "64bit": {
            "url": "$(json "$url$base.zip")",
            "hash": "$(sha "$zip")"
        }
    },
    "extract_dir": "$(json "$base")",
    "shortcuts": [
        [
            "Vostrel.exe",
            "Vostrel"
        ]
    ],
    "notes": "Saved games are kept in %APPDATA%\\\\Vostrel: removing the game leaves them there."
}
JSON
echo "== $out/vostrel.json (scoop)"

if [ -n "$msi" ]; then
    manifests=$out/winget
    rm -rf "$manifests"
    mkdir -p "$manifests"
    pkg=Vostrel.Vostrel
    schema=1.6.0
    head() { printf '# yaml-language-server: $schema=https://aka.ms/winget-manifest.%s.%s.schema.json\n\nPackageIdentifier: %s\nPackageVersion: %s\n' "$1" "$schema" "$pkg" "$version"; }
    {
        head version
        echo "DefaultLocale: en-US"
        echo "ManifestType: version"
        echo "ManifestVersion: $schema"
    } > "$manifests/$pkg.yaml"
    {
        head installer
        echo "Platform:"
        echo "  - Windows.Desktop"
        echo "MinimumOSVersion: 10.0.17763.0"
        echo "InstallerType: wix"
        echo "Scope: user"
        echo "InstallModes:"
        echo "  - interactive"
        echo "  - silent"
        echo "  - silentWithProgress"
        echo "UpgradeBehavior: install"
        echo "ProductCode: '{$product_code}'"
        echo "AppsAndFeaturesEntries:"
        echo "  - DisplayName: Vostrel"
        echo "    Publisher: '$publisher'"
        echo "    DisplayVersion: $msi_version"
        echo "    ProductCode: '{$product_code}'"
        echo "    UpgradeCode: '{$upgrade_code}'"
        echo "Installers:"
        echo "  - Architecture: x64"
        echo "    InstallerUrl: $url$base.msi"
        echo "    InstallerSha256: $(sha "$msi" | tr a-f A-F)"
        echo "ManifestType: installer"
        echo "ManifestVersion: $schema"
    } > "$manifests/$pkg.installer.yaml"
    {
        head defaultLocale
        echo "PackageLocale: en-US"
        echo "Publisher: '$publisher'"
        echo "PublisherUrl: $homepage"
        echo "PackageName: Vostrel"
        echo "PackageUrl: $homepage"
        echo "License: Proprietary"
        echo "ShortDescription: A calm block puzzle"
        echo "Description: $description"
        echo "Moniker: vostrel"
        echo "Tags:"
        echo "  - game"
        echo "  - puzzle"
        echo "  - blocks"
        echo "ManifestType: defaultLocale"
        echo "ManifestVersion: $schema"
    } > "$manifests/$pkg.locale.en-US.yaml"
    echo "== $manifests/ (winget)"
fi
rm -rf "$work"
bash "$root/packaging/checksums.sh" >/dev/null
