#!/usr/bin/env bash
# Builds the installable game into dist/ (or the folder given as the only argument):
#   velmora-bubbles-VERSION-linux-x64.tar.gz   native executable, libraylib.so, resources/, desktop entry,
#                                              icons, AppStream metainfo
#   velmora-bubbles_VERSION_amd64.deb          the same, installed under /opt with velmora-bubbles on the PATH
#   velmora-bubbles-VERSION-windows-x64.zip    self-contained, precompiled, with raylib.dll
#   velmora-bubbles-VERSION-macos-arm64.zip    "Velmora Bubbles.app", self-contained, precompiled
#   velmora-bubbles-VERSION-macos-x64.zip      the same for Intel Macs
# Needs the .NET 10 SDK, clang and zlib (native compilation), dpkg-deb and zip.
set -euo pipefail
cd "$(dirname "$0")"

out=$(realpath -m "${1:-dist}")
for tool in dotnet clang dpkg-deb objdump zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package.sh needs $tool (Debian: apt-get install clang zlib1g-dev dpkg-dev zip)" >&2; exit 1; }
done

name=velmora-bubbles
id=com.velmora.bubblegame
version=$(dotnet msbuild src/BubbleGame -getProperty:Version)
# The release date in the metadata is the date of the commit built (today outside a clone).
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
mkdir -p "$out"

step() { printf '%s: %s\n' "$(date -u +%T)" "$*"; }
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1"; }

# One publish per platform through the Package profile (native on Linux, trimmed and precompiled
# elsewhere); a trimming or native-compilation warning fails it.
publish() {
  local rid=$1; shift
  step "building $rid"
  dotnet publish src/BubbleGame -p:PublishProfile=Package -r "$rid" -o "$stage/$rid" --nologo -clp:ErrorsOnly "$@" >&2
}

# ---- Linux: the native build, its desktop files, the archive and the Debian package ----
publish linux-x64
linux="$stage/linux-x64"
mv "$linux/BubbleGame" "$linux/$name"
"$linux/$name" icons "$stage/icons" >/dev/null

# The archive: the game at its top, the desktop files under share/ as they go into a prefix
# (~/.local/share or /usr/local/share).
tree="$stage/$name-$version"
mkdir -p "$tree/share/applications" "$tree/share/metainfo" "$tree/share/icons"
cp -a "$linux/." "$tree/"
cp packaging/linux/$id.desktop "$tree/share/applications/"
fill packaging/linux/$id.metainfo.xml >"$tree/share/metainfo/$id.metainfo.xml"
cp -a "$stage/icons/hicolor" "$tree/share/icons/"
tar --sort=name --owner=0 --group=0 --numeric-owner -C "$stage" -czf "$out/$name-$version-linux-x64.tar.gz" "$name-$version"
step "wrote $name-$version-linux-x64.tar.gz"

root="$stage/deb"
mkdir -p "$root/DEBIAN" "$root/opt/$name" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/icons"
cp -a "$linux/." "$root/opt/$name/"
ln -s "../../opt/$name/$name" "$root/usr/games/$name"
cp packaging/linux/$id.desktop "$root/usr/share/applications/"
fill packaging/linux/$id.metainfo.xml >"$root/usr/share/metainfo/$id.metainfo.xml"
cp -a "$stage/icons/hicolor" "$root/usr/share/icons/"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
# The C library the game and raylib were linked against: the newest symbol version they use.
glibc=$(objdump -T "$linux/$name" "$linux/libraylib.so" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -Vu | tail -1)
fill packaging/debian/control | sed -e "s/@SIZE@/$size/" -e "s/@GLIBC@/$glibc/" >"$root/DEBIAN/control"
chmod -R u=rwX,go=rX "$root"
dpkg-deb --root-owner-group -Zxz --build "$root" "$out/${name}_${version}_amd64.deb" >/dev/null
step "wrote ${name}_${version}_amd64.deb"

# ---- Windows and macOS: cross-built on this machine, one executable file beside the native raylib ----
cross() { publish "$1" -p:PublishSingleFile=true -p:PublishReadyToRun=true "${@:2}"; }

cross win-x64 -p:ApplicationIcon="$stage/icons/$name.ico"
win="$stage/windows/Velmora Bubbles"
mkdir -p "$win"
cp -a "$stage/win-x64/." "$win/"
mv "$win/BubbleGame.exe" "$win/Velmora Bubbles.exe"
rm -f "$out/$name-$version-windows-x64.zip"
(cd "$stage/windows" && zip -qr -X "$out/$name-$version-windows-x64.zip" "Velmora Bubbles")
step "wrote $name-$version-windows-x64.zip"

for arch in arm64 x64; do
  cross "osx-$arch"
  app="$stage/macos-$arch/Velmora Bubbles.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  cp -a "$stage/osx-$arch/." "$app/MacOS/"
  mv "$app/MacOS/BubbleGame" "$app/MacOS/$name"
  fill packaging/macos/Info.plist >"$app/Info.plist"
  cp "$stage/icons/$name.icns" "$app/Resources/"
  rm -f "$out/$name-$version-macos-$arch.zip"
  (cd "$stage/macos-$arch" && zip -qry -X "$out/$name-$version-macos-$arch.zip" "Velmora Bubbles.app")
  step "wrote $name-$version-macos-$arch.zip"
done
