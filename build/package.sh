#!/usr/bin/env bash
# Makes the download of ArViewer for one platform: a self-contained, ReadyToRun build in one archive.
#
#   build/package.sh RID OUTDIR        RID: linux-x64, win-x64 or osx-arm64
#
# writes OUTDIR/ArViewer-<version>-<RID>.tar.gz (Linux: with a .desktop file, its installer and the
# icons) or OUTDIR/ArViewer-<version>-<RID>.zip, whose top folder ArViewer-<version>-<RID>/ holds the
# program ArViewer (ArViewer.exe on Windows). Prints the archive's path. Needs the .NET SDK, tar and zip.
set -euo pipefail

if [ $# -ne 2 ]; then
    echo "usage: build/package.sh RID OUTDIR   (RID: linux-x64, win-x64 or osx-arm64)" >&2
    exit 2
fi
rid=$1
case "$rid" in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "package.sh: no download for '$rid'; known: linux-x64, win-x64, osx-arm64" >&2; exit 2 ;;
esac
root=$(cd "$(dirname "$0")/.." && pwd)
project=$root/src/ArViewer.Desktop
mkdir -p "$2"
out=$(cd "$2" && pwd)

version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
name=ArViewer-$version-$rid
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
dir=$stage/$name

dotnet publish "$project" -nologo -v quiet -p:PublishProfile="$rid" -p:PublishDir="$dir/" >&2

# The desktop project's program takes the product's name; it finds ArViewer.Desktop.dll by the name
# stamped into it at build time, so a rename is all it takes.
ext=""
[ "$rid" = win-x64 ] && ext=.exe
mv "$dir/ArViewer.Desktop$ext" "$dir/ArViewer$ext"
# The project service is inside as the viewer's library; its own program would need .NET installed.
rm -f "$dir/ArViewer.ProjectService$ext" "$dir/ArViewer.ProjectService.runtimeconfig.json" "$dir/ArViewer.ProjectService.deps.json"

case "$rid" in
    linux-*)
        # The icons come from the program's own drawing; this one runs here when the machine is one it runs on.
        if [ "$(uname -sm)" = "Linux x86_64" ]; then
            "$dir/ArViewer" --write-icons "$dir/icons" >/dev/null
        else
            dotnet run --project "$project" -c Release -- --write-icons "$dir/icons" >/dev/null
        fi
        cp "$root/build/linux/arviewer.desktop" "$dir/"
        install -m 755 "$root/build/linux/install-desktop-entry.sh" "$dir/"
        archive=$out/$name.tar.gz
        tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
        ;;
    *)
        archive=$out/$name.zip
        rm -f "$archive"
        (cd "$stage" && zip -qrX "$archive" "$name")
        ;;
esac
echo "$archive"
