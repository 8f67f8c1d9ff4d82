#!/usr/bin/env bash
# A release build of the game for one platform, self-contained (no .NET needed where it runs), written to dist/:
#   packaging/build.sh linux-x64|win-x64|osx-x64|osx-arm64
# linux-x64  dist/vostrel-VERSION-linux-x64.tar.gz  program, icons, menu entry, AppStream file, install.sh
# win-x64    dist/vostrel-VERSION-win-x64.zip       Vostrel.exe (the icon embedded, no console window) and what it loads
# osx-*      dist/vostrel-VERSION-osx-*.zip         Vostrel.app (unsigned)
# The version is the one in Directory.Build.props; the build is stamped a release (VostrelRelease), which also
# compiles out the test-only switches.
set -euo pipefail
usage="usage: packaging/build.sh linux-x64|win-x64|osx-x64|osx-arm64|server|all ..."
# several targets: one after the other, "all" for every artefact of a release
if [ $# -ne 1 ] || [ "$1" = all ]; then
    [ $# -gt 0 ] || { echo "$usage" >&2; exit 2; }
    targets=("$@")
    [ "$1" = all ] && targets=(linux-x64 win-x64 osx-x64 osx-arm64 server)
    for target in "${targets[@]}"; do bash "$0" "$target"; done
    exit 0
fi
rid=$1
case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    server)
        bash "$(dirname "$0")/service/publish.sh" linux-x64
        exit 0 ;;
    *) echo "$usage" >&2; exit 2 ;;
esac
root=$(cd "$(dirname "$0")/.." && pwd)
here=$root/packaging
cd "$root"
version=$(dotnet msbuild src/Vostrel.Desktop/Vostrel.Desktop.csproj -nologo -getProperty:Version)
# shellcheck source=release.conf
. "$here/release.conf"
"$here/changelog.sh" check "$version"
name=vostrel-$version-$rid
work=$root/dist/.work/$rid
rm -rf "$work"
mkdir -p "$work" "$root/dist"

echo "== icons from the game's art"
dotnet build tools/Vostrel.Dump -c Release -nologo -v q >"$work/tools.log" 2>&1 || { cat "$work/tools.log" >&2; exit 1; }
dump() { dotnet run --project tools/Vostrel.Dump -c Release --no-build -- "$@"; }
dump icons "$work/icons" >/dev/null

# Chosen by measurement (see packaging/README.md). Linux: Native AOT, one native program with no runtime or JIT
# beside it (it starts in about half the time and memory); the trim and AOT analysis run with warnings as errors, so
# a publish that could break under it does not build. Windows and macOS cannot be compiled ahead of time from
# Linux, so they stay self-contained ReadyToRun (for x86-64-v2 on Intel/AMD) with only the framework trimmed.
publish=(-c Release -r "$rid" --self-contained true -nologo -v q
         -p:VostrelRelease=true -p:DebugType=none -p:GenerateDocumentationFile=false)
case "$rid" in
    linux-x64)
        publish+=(-p:PublishAot=true -p:TreatWarningsAsErrors=true -p:IlcTreatWarningsAsErrors=true) ;;
    *)
        publish+=(-p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true
                  -p:PublishReadyToRun=true)
        case "$rid" in
            *-x64) publish+=("-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v2") ;;
        esac ;;
esac
[ "$rid" = win-x64 ] && publish+=("-p:VostrelIcon=$work/icons/icon.ico")

echo "== publish $rid ($version)"
dotnet publish src/Vostrel.Desktop "${publish[@]}" -o "$work/app" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
# the publish is warning-free: one that is not (a linker's or the AOT compiler's own) stops here
if grep -E ': warning |warning [A-Z]+[0-9]+' "$work/publish.log" >&2; then
    echo "the publish of $rid gave warnings" >&2; exit 1
fi

stage=$work/stage/$name
mkdir -p "$stage"
# the licence texts of everything the program ships that is not ours, read from what the publish restored
notices=$work/THIRD-PARTY-NOTICES
dump notices "Vostrel $version" src/Vostrel.Desktop/obj/project.assets.json "$rid" "$work/app" "$here/notices" "$notices" src
case "$rid" in
linux-x64)
    mv "$work/app/Vostrel.Desktop" "$work/app/vostrel"
    cp -R "$work/app" "$stage/vostrel"
    mkdir -p "$stage/icons"
    cp "$work/icons"/icon-*.png "$stage/icons/"
    cp "$here/linux/com.vostrel.blocks.desktop" "$here/linux/com.vostrel.blocks.xml" "$here/linux/install.sh" "$notices" "$stage/"
    # the change log's entries are the software centre's release list
    sed -e "s|@HOMEPAGE@|$homepage|" -e "s|@PUBLISHER@|$publisher|" "$here/linux/com.vostrel.blocks.metainfo.xml" \
        | awk -v releases="$("$here/changelog.sh" appstream)" '$0 == "@RELEASES@" { print releases; next } { print }' \
        > "$stage/com.vostrel.blocks.metainfo.xml"
    chmod +x "$stage/install.sh" "$stage/vostrel/vostrel"
    archive=$root/dist/$name.tar.gz
    tar -C "$work/stage" --owner=0 --group=0 -czf "$archive" "$name"
    ;;
win-x64)
    mv "$work/app/Vostrel.Desktop.exe" "$work/app/Vostrel.exe"
    cp -R "$work/app/." "$stage/"
    cp "$notices" "$stage/THIRD-PARTY-NOTICES.txt"
    ;;
osx-*)
    app=$stage/Vostrel.app
    mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
    mv "$work/app/Vostrel.Desktop" "$work/app/Vostrel"
    cp -R "$work/app/." "$app/Contents/MacOS/"
    chmod +x "$app/Contents/MacOS/Vostrel"
    cp "$work/icons/icon.icns" "$app/Contents/Resources/Vostrel.icns"
    cp "$notices" "$app/Contents/Resources/THIRD-PARTY-NOTICES"
    sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    ;;
esac
case "$rid" in
win-x64|osx-*)
    command -v zip >/dev/null || { echo "zip is needed: apt-get install zip" >&2; exit 1; }
    archive=$root/dist/$name.zip
    rm -f "$archive"
    # zip keeps the programs' execute bits for macOS
    (cd "$work/stage" && zip -qry "$archive" "$name")
    ;;
esac
echo "== $(du -h "$archive" | cut -f1) $archive"
# the system packages are made from the archive just written, whatever its program folder holds
case "$rid" in
    linux-x64)
        bash "$here/linux/packages.sh" "$archive"
        bash "$here/flatpak/manifest.sh" "$archive" ;;
    win-x64) bash "$here/windows/msi.sh" "$archive" ;;
esac
bash "$here/checksums.sh"
