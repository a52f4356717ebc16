#!/usr/bin/env bash
# Builds the game for the players' systems and archives each build into artifacts/.
#
#   tools/package.sh                 all four: linux-x64 win-x64 osx-arm64 osx-x64
#   tools/package.sh linux-x64       only the ones named
#
# Each build is self-contained (no .NET needed to play) and precompiled (ReadyToRun), from the
# publish profiles in src/ZooDrop.Desktop/Properties/PublishProfiles. A Mac archive holds the app bundle
# "Zoo Drop.app"; beside the Windows zip goes a per-user installer, ZooDrop-VERSION-win-x64-setup.exe,
# when makensis (Debian's nsis) is here. A target whose runtime pack or compiler cannot be restored
# here is reported and skipped, and so is an installer that cannot be made; the others go on. The
# exit status is 1 when anything asked for was not built.
set -uo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

log() { echo "package: $*" >&2; }

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64)

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
[ -n "$version" ] || { log "no <Version> in Directory.Build.props"; exit 1; }

# The oldest macOS the build runs on: the highest minimum that the bundle's own libraries were
# built for (raylib's say 15.0). The packaging tests read every library's and fail when one needs more.
macos_minimum=15.0

# A Mac build is the application bundle "Zoo Drop.app", started from Finder like any other: the
# program and its libraries in Contents/MacOS, the art, fonts and icon in Contents/Resources (the
# game looks there when its assets are not beside it), the licences there and beside the bundle.
macos_bundle() {
    local stage="$1"
    local files="$stage.files" app="$stage/Zoo Drop.app"
    mv "$stage" "$files"
    mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
    mv "$files/assets" "$app/Contents/Resources/assets"
    mv "$files"/LICENSE*.txt "$stage/"
    cp "$stage"/LICENSE*.txt "$app/Contents/Resources/"
    mv "$files"/* "$app/Contents/MacOS/"
    rmdir "$files"
    chmod +x "$app/Contents/MacOS/ZooDrop"
    cp packaging/icons/zoodrop.icns "$app/Contents/Resources/ZooDrop.icns"
    # The bundle's version is numbers only: a pre-release suffix ("-beta") would make it invalid.
    sed -e "s/@VERSION@/${version%%[-+]*}/g" -e "s/@MINIMUM_SYSTEM@/$macos_minimum/g" \
        packaging/macos/Info.plist.in >"$app/Contents/Info.plist"
    printf 'APPL????' >"$app/Contents/PkgInfo"
}

# NSIS needs '$' doubled in a text; a name with a double quote cannot be written at all.
nsis_text() {
    case "$1" in *'"'*) log "a file name with a double quote cannot go into the installer: $1"; return 1 ;; esac
    printf '%s' "${1//\$/\$\$}"
}

# Beside the Windows zip, a per-user installer made with makensis (Debian's nsis) from
# packaging/windows/zoodrop.nsi, installing and uninstalling exactly the files of the zip.
windows_installer() {
    local stage="$1" name="$2"
    local setup="artifacts/$name-setup.exe" lists="$root/out/nsis"
    rm -f "$setup"
    if ! command -v makensis >/dev/null 2>&1; then
        log "win-x64: NOT BUILT: the installer $setup: makensis (Debian's nsis) is not installed"
        return 1
    fi
    rm -rf "$lists"; mkdir -p "$lists"
    local dir rel file
    : >"$lists/files.nsh"
    : >"$lists/unfiles.nsh"
    while IFS= read -r dir; do
        rel="${dir#.}"; rel="${rel#/}"; rel="${rel//\//\\}"
        rel="$(nsis_text "$rel")" || return 1
        echo "SetOutPath \"\$INSTDIR${rel:+\\$rel}\"" >>"$lists/files.nsh"
        while IFS= read -r file; do
            file="$(nsis_text "$file")" || return 1
            echo "File \"$stage/${dir#./}/$file\"" >>"$lists/files.nsh"
            echo "Delete \"\$INSTDIR${rel:+\\$rel}\\$file\"" >>"$lists/unfiles.nsh"
        done < <(find "$stage/$dir" -mindepth 1 -maxdepth 1 -type f -printf '%f\n' | LC_ALL=C sort)
    done < <(cd "$stage" && find . -type d | LC_ALL=C sort)
    # Folders deepest first, each only once empty.
    while IFS= read -r dir; do
        rel="${dir#./}"; rel="$(nsis_text "${rel//\//\\}")" || return 1
        echo "RMDir \"\$INSTDIR\\$rel\"" >>"$lists/unfiles.nsh"
    done < <(cd "$stage" && find . -mindepth 1 -type d | LC_ALL=C sort -r)

    local numbers="${version%%[-+]*}"
    while [ "$(tr -cd . <<<"$numbers" | wc -c)" -lt 3 ]; do numbers="$numbers.0"; done
    if ! makensis -V2 -NOCD \
        -DVERSION="$version" -DVIVERSION="$numbers" -DSOURCE="$stage" \
        -DFILES="$lists/files.nsh" -DUNFILES="$lists/unfiles.nsh" \
        -DSIZE_KB="$(du -sk "$stage" | cut -f1)" -DICON="$root/packaging/icons/zoodrop.ico" \
        -DOUTFILE="$root/$setup" packaging/windows/zoodrop.nsi >"out/nsis-$name.log" 2>&1; then
        log "win-x64: NOT BUILT: the installer $setup: makensis failed (out/nsis-$name.log):"
        tail -5 "out/nsis-$name.log" >&2
        rm -f "$setup"
        return 1
    fi
    log "win-x64: $setup ($(du -h "$setup" | cut -f1))"
    built+=("$setup")
}

mkdir -p artifacts out
built=() missing=()
for rid in "${targets[@]}"; do
    profile="src/ZooDrop.Desktop/Properties/PublishProfiles/$rid.pubxml"
    if [ ! -f "$profile" ]; then
        log "$rid: no publish profile ($profile)"; missing+=("$rid"); continue
    fi
    publish_dir="$root/out/publish/$rid"
    rm -rf "$publish_dir"
    log "$rid: publishing"
    start=$(date +%s)
    if ! dotnet publish src/ZooDrop.Desktop/ZooDrop.Desktop.csproj -p:PublishProfile="$rid" -nologo -v:q >"out/publish-$rid.log" 2>&1; then
        if grep -qE 'NU1101|NU1102|NU1103|NETSDK1083|NETSDK1094|NETSDK1095' "out/publish-$rid.log"; then
            log "$rid: NOT BUILT: its runtime pack or ReadyToRun compiler cannot be had here:"
            grep -oE '(NU110[123]|NETSDK10(83|94|95))[^[]*' "out/publish-$rid.log" | sort -u | head -5 >&2
        else
            log "$rid: NOT BUILT: publish failed (out/publish-$rid.log):"
            grep -iE 'error|could not' "out/publish-$rid.log" | sort -u | head -10 >&2
        fi
        missing+=("$rid"); rm -rf "$publish_dir"; continue
    fi
    log "$rid: published in $(( $(date +%s) - start ))s"

    # The archive holds one folder named after the build, with the game and its licences.
    name="ZooDrop-$version-$rid"
    stage="$root/out/stage/$name"
    rm -rf "$root/out/stage"; mkdir -p "$root/out/stage"
    mv "$publish_dir" "$stage"
    cp LICENSE "$stage/LICENSE.txt"
    cp src/ZooDrop/assets/fonts/OFL.txt "$stage/LICENSE-font-OFL.txt"
    # Native libraries' debug symbols are of no use to a player (one is 90 MB); ours stay for
    # line numbers in the log's stack traces.
    find "$stage" -maxdepth 1 -name '*.pdb' ! -name 'ZooDrop.pdb' ! -name 'Platform*.pdb' -delete
    case "$rid" in
        linux-*)
            # The menu entry, the store description and the icons, put in place by install.sh.
            cp packaging/linux/zoodrop.desktop.in packaging/linux/install.sh "$stage/"
            sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" \
                packaging/linux/io.zoodrop.ZooDrop.metainfo.xml.in >"$stage/io.zoodrop.ZooDrop.metainfo.xml"
            mkdir -p "$stage/icons"
            cp -r packaging/icons/hicolor "$stage/icons/"
            chmod +x "$stage/install.sh" "$stage/ZooDrop"
            ;;
        osx-*)
            macos_bundle "$stage"
            ;;
        win-*)
            windows_installer "$stage" "$name" || missing+=("$rid installer")
            ;;
    esac
    rm -f "artifacts/$name".*
    case "$rid" in
        win-*) (cd "$root/out/stage" && zip -qr9 "$root/artifacts/$name.zip" "$name"); archive="artifacts/$name.zip" ;;
        *) tar -C "$root/out/stage" -czf "artifacts/$name.tar.gz" "$name"; archive="artifacts/$name.tar.gz" ;;
    esac
    # Four unpacked builds do not fit on a small disk: only the archive stays.
    rm -rf "$root/out/stage" "$root/src/ZooDrop.Desktop/obj/Release/net10.0/$rid" "$root/src/ZooDrop.Desktop/bin/Release/net10.0/$rid"
    log "$rid: $archive ($(du -h "$archive" | cut -f1))"
    built+=("$archive")
done

[ ${#built[@]} -eq 0 ] || log "built: ${built[*]}"
if [ ${#missing[@]} -gt 0 ]; then
    log "not built: ${missing[*]}"
    exit 1
fi
