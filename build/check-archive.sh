#!/usr/bin/env bash
# Checks downloads made by build/package.sh: the program is at the top of the archive's one folder,
# the platform's native libraries are inside and built for that platform (graphics and window,
# pictures, the .NET runtime), and the Linux one has its .desktop file, installer and icons.
#
#   build/check-archive.sh [--run] ARCHIVE...
#
# --run (Linux archives, on Linux x86-64) also unpacks the archive into a fresh folder and runs the
# program from there with a bare environment (no .NET on PATH, a fresh HOME): one frame and a
# screenshot on the display ($DISPLAY, else under xvfb-run), then --check of a demo project on the
# embedded service. Needs tar, unzip and od; --run needs xvfb-run when there is no $DISPLAY.
set -euo pipefail

run=false
if [ "${1:-}" = "--run" ]; then run=true; shift; fi
if [ $# -eq 0 ]; then
    echo "usage: build/check-archive.sh [--run] ARCHIVE..." >&2
    exit 2
fi

# The demo armchair's project code on the embedded service.
demo_project=3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41

fail() { echo "check-archive: $*" >&2; exit 1; }

# The platform a native binary is built for: linux-x64, win-x64, osx-arm64 (a universal Mach-O that
# holds an arm64 slice counts), or what its header says otherwise.
platform_of() {
    local f=$1 magic
    magic=$(od -An -tx1 -N4 "$f" | tr -d ' \n')
    case "$magic" in
        7f454c46)
            [ "$(od -An -tu2 -j18 -N2 "$f" | tr -d ' ')" = 62 ] && echo linux-x64 || echo "ELF, not x86-64" ;;
        4d5a*)
            local pe
            pe=$(od -An -tu4 -j60 -N4 "$f" | tr -d ' ')
            [ "$(od -An -tx2 -j$((pe + 4)) -N2 "$f" | tr -d ' ')" = 8664 ] && echo win-x64 || echo "PE, not x64" ;;
        cffaedfe)
            [ "$(od -An -tu4 -j4 -N4 "$f" | tr -d ' ')" = 16777228 ] && echo osx-arm64 || echo "Mach-O, not arm64" ;;
        cafebabe)
            local count i
            count=$((16#$(od -An -tx1 -j4 -N4 "$f" | tr -d ' \n')))
            for ((i = 0; i < count; i++)); do
                if [ "$(od -An -tx1 -j$((8 + 20 * i)) -N4 "$f" | tr -d ' \n')" = 0100000c ]; then echo osx-arm64; return; fi
            done
            echo "universal Mach-O without arm64" ;;
        *) echo "not a program or library ($magic)" ;;
    esac
}

check_one() {
    local archive=$1 file name rid
    [ -f "$archive" ] || fail "no archive '$archive'"
    file=$(basename "$archive")
    case "$file" in
        ArViewer-*-linux-x64.tar.gz) rid=linux-x64; name=${file%.tar.gz} ;;
        ArViewer-*-win-x64.zip) rid=win-x64; name=${file%.zip} ;;
        ArViewer-*-osx-arm64.zip) rid=osx-arm64; name=${file%.zip} ;;
        *) fail "'$file' is not named ArViewer-<version>-<linux-x64.tar.gz|win-x64.zip|osx-arm64.zip>" ;;
    esac

    local work
    work=$(mktemp -d)
    # shellcheck disable=SC2064
    trap "rm -rf '$work'" RETURN
    if [ "$rid" = linux-x64 ]; then tar -xzf "$archive" -C "$work"; else unzip -q "$archive" -d "$work"; fi
    [ "$(ls -A "$work")" = "$name" ] || fail "$file: the archive should hold the one folder $name/, it holds: $(ls -A "$work" | tr '\n' ' ')"
    local app=$work/$name

    local program natives extras=()
    case "$rid" in
        linux-x64)
            program=ArViewer
            natives=(ArViewer libraylib.so libSkiaSharp.so libcoreclr.so libhostfxr.so libclrjit.so libSystem.Native.so)
            extras=(arviewer.desktop install-desktop-entry.sh icons/arviewer-16.png icons/arviewer-32.png icons/arviewer-48.png icons/arviewer-128.png icons/arviewer-256.png) ;;
        win-x64)
            program=ArViewer.exe
            natives=(ArViewer.exe raylib.dll libSkiaSharp.dll coreclr.dll hostfxr.dll clrjit.dll) ;;
        osx-arm64)
            program=ArViewer
            natives=(ArViewer libraylib.dylib libSkiaSharp.dylib libcoreclr.dylib libhostfxr.dylib libclrjit.dylib libSystem.Native.dylib) ;;
    esac
    [ -f "$app/ArViewer.Desktop.dll" ] || fail "$file: ArViewer.Desktop.dll is missing"
    if [ "$rid" != win-x64 ] && [ ! -x "$app/$program" ]; then fail "$file: $program is not executable"; fi
    local n got
    for n in "${natives[@]}"; do
        [ -f "$app/$n" ] || fail "$file: $n is missing"
        got=$(platform_of "$app/$n")
        [ "$got" = "$rid" ] || fail "$file: $n is built for $got, not $rid"
    done
    for n in "${extras[@]}"; do
        [ -f "$app/$n" ] || fail "$file: $n is missing"
    done
    for n in "$app"/icons/*.png; do
        [ -e "$n" ] || continue
        [ "$(od -An -tx1 -N8 "$n" | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "$file: ${n#"$app"/} is not a PNG file"
    done
    echo "$file: $(du -m "$archive" | cut -f1) MB, $(find "$app" -type f | wc -l) files; $program and ${natives[*]:1} are built for $rid"

    if $run; then
        [ "$rid" = linux-x64 ] || fail "$file: --run runs Linux downloads only"
        run_unpacked "$app" "$work"
    fi
}

# Runs the unpacked program as a user who has no .NET: nothing on PATH but an empty folder, a fresh HOME.
run_unpacked() {
    local app=$1 work=$2
    mkdir -p "$work/home" "$work/empty-path"
    local bare=(env -i "PATH=$work/empty-path" "HOME=$work/home" LANG=C.UTF-8)
    local shot=$work/first-frame.png start status
    "${bare[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the bare PATH"

    start=$(date +%s%N)
    status=0
    if [ -n "${DISPLAY:-}" ]; then
        "${bare[@]}" "DISPLAY=$DISPLAY" "XAUTHORITY=${XAUTHORITY:-}" "$app/ArViewer" --frames 1 --screenshot "$shot" >"$work/run.out" 2>&1 || status=$?
    else
        command -v xvfb-run >/dev/null || fail "no \$DISPLAY and no xvfb-run to make one"
        xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i "PATH=$1" "HOME=$2" LANG=C.UTF-8 "DISPLAY=$DISPLAY" "XAUTHORITY=$XAUTHORITY" "$3" --frames 1 --screenshot "$4"' \
            sh "$work/empty-path" "$work/home" "$app/ArViewer" "$shot" >"$work/run.out" 2>&1 || status=$?
    fi
    local ms=$((($(date +%s%N) - start) / 1000000))
    [ "$status" = 0 ] || { cat "$work/run.out" >&2; fail "the unpacked program exited $status on --frames 1 --screenshot"; }
    [ -s "$shot" ] && [ "$(od -An -tx1 -N8 "$shot" | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the unpacked program wrote no PNG screenshot"
    [ -f "$work/home/.local/share/ArViewer/arviewer.log" ] || fail "the unpacked program kept no log in the fresh HOME"
    echo "  ran from the unpacked folder without .NET: one frame and a screenshot in $ms ms ($(du -k "$shot" | cut -f1) kB)"

    status=0
    "${bare[@]}" "$app/ArViewer" --check "$demo_project" >"$work/check.out" 2>&1 || status=$?
    [ "$status" = 0 ] || { cat "$work/check.out" >&2; fail "the unpacked program's --check $demo_project exited $status"; }
    echo "  --check of a demo project on the embedded service: $(tail -n 1 "$work/check.out")"

    # The menu entry its installer writes (a shell script: it needs the usual tools) starts this very program.
    env -i PATH=/usr/bin:/bin "HOME=$work/home" "XDG_DATA_HOME=$work/share" "$app/install-desktop-entry.sh" >/dev/null
    local exec
    exec=$(sed -n 's/^Exec="\(.*\)"$/\1/p' "$work/share/applications/arviewer.desktop")
    [ "$exec" = "$app/ArViewer" ] || fail "the installed menu entry starts '$exec', not $app/ArViewer"
    [ -f "$work/share/icons/hicolor/256x256/apps/arviewer.png" ] || fail "the menu entry's installer put no icon in place"
    echo "  the menu entry installs, with its icons, and starts $(basename "$app")/ArViewer"

    "${bare[@]}" "$app/ArViewer" --version
}

for archive in "$@"; do check_one "$archive"; done
