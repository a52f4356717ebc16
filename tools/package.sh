#!/usr/bin/env bash
# Builds the game for the players' systems and archives each build into artifacts/.
#
#   tools/package.sh                 all four: linux-x64 win-x64 osx-arm64 osx-x64
#   tools/package.sh linux-x64       only the ones named
#
# Each build is self-contained (no .NET needed to play) and precompiled (ReadyToRun), from the
# publish profiles in src/ZooDrop/Properties/PublishProfiles. A target whose runtime pack or
# compiler cannot be restored here is reported and skipped; the others go on. The exit status
# is 1 when any target asked for was not built.
set -uo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

log() { echo "package: $*" >&2; }

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64)

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
[ -n "$version" ] || { log "no <Version> in Directory.Build.props"; exit 1; }

mkdir -p artifacts out
built=() missing=()
for rid in "${targets[@]}"; do
    profile="src/ZooDrop/Properties/PublishProfiles/$rid.pubxml"
    if [ ! -f "$profile" ]; then
        log "$rid: no publish profile ($profile)"; missing+=("$rid"); continue
    fi
    publish_dir="$root/out/publish/$rid"
    rm -rf "$publish_dir"
    log "$rid: publishing"
    start=$(date +%s)
    if ! dotnet publish src/ZooDrop/ZooDrop.csproj -p:PublishProfile="$rid" -nologo -v:q >"out/publish-$rid.log" 2>&1; then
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
            chmod +x "$stage/ZooDrop"
            # The icon in macOS's own format, for an app bundle made from this folder.
            if command -v png2icns >/dev/null 2>&1; then
                icons=()
                for size in 16 32 48 128 256 512; do icons+=("packaging/icons/hicolor/${size}x${size}/apps/io.zoodrop.ZooDrop.png"); done
                png2icns "$stage/ZooDrop.icns" "${icons[@]}" >/dev/null || log "$rid: the .icns icon could not be made"
            else
                log "$rid: no ZooDrop.icns: png2icns (Debian's icnsutils) is not installed"
            fi
            ;;
    esac
    # Native libraries' debug symbols are of no use to a player (one is 90 MB); ours stay for
    # line numbers in the log's stack traces.
    find "$stage" -maxdepth 1 -name '*.pdb' ! -name 'ZooDrop.pdb' ! -name 'Platform*.pdb' -delete
    rm -f "artifacts/$name".*
    case "$rid" in
        win-*) (cd "$root/out/stage" && zip -qr9 "$root/artifacts/$name.zip" "$name"); archive="artifacts/$name.zip" ;;
        *) tar -C "$root/out/stage" -czf "artifacts/$name.tar.gz" "$name"; archive="artifacts/$name.tar.gz" ;;
    esac
    # Four unpacked builds do not fit on a small disk: only the archive stays.
    rm -rf "$root/out/stage" "$root/src/ZooDrop/obj/Release/net10.0/$rid" "$root/src/ZooDrop/bin/Release/net10.0/$rid"
    log "$rid: $archive ($(du -h "$archive" | cut -f1))"
    built+=("$archive")
done

[ ${#built[@]} -eq 0 ] || log "built: ${built[*]}"
if [ ${#missing[@]} -gt 0 ]; then
    log "not built: ${missing[*]}"
    exit 1
fi
