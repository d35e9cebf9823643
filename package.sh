#!/usr/bin/env bash
# Builds the installable game into dist/ (or the folder given as the only argument):
#   velmora-bubbles-VERSION-linux-x64.tar.gz   native executable, libraylib.so, resources/, desktop entry,
#                                              icons, AppStream metainfo, man page
#   velmora-bubbles_VERSION_amd64.deb          the same in Debian's layout for games: the game in
#                                              /usr/lib/velmora-bubbles, the command in /usr/games
#   velmora-bubbles-VERSION-windows-x64.zip    self-contained, precompiled, with raylib.dll, a windowed program
#   velmora-bubbles-VERSION-macos-arm64.zip    "Velmora Bubbles.app", self-contained, precompiled
#   velmora-bubbles-VERSION-macos-x64.zip      the same for Intel Macs
#   SHA256SUMS                                 the checksums of the packages above
# Needs the .NET 10 SDK, clang and zlib (native compilation), dpkg-deb, binutils and zip.
set -euo pipefail
cd "$(dirname "$0")"

out=$(realpath -m "${1:-dist}")
for tool in dotnet clang dpkg-deb objdump strip zip sha256sum; do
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
# raylib as the NuGet package ships it carries its symbol table and an executable bit; a library needs neither.
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$linux/libraylib.so"
chmod 644 "$linux/libraylib.so"
strip --remove-section=.comment "$linux/$name"
"$linux/$name" icons "$stage/icons" >/dev/null
fill packaging/linux/$name.6 >"$stage/$name.6"

# The archive: the game at its top, the desktop files under share/ as they go into a prefix
# (~/.local/share or /usr/local/share).
tree="$stage/$name-$version"
mkdir -p "$tree/share/applications" "$tree/share/metainfo" "$tree/share/icons" "$tree/share/man/man6"
cp -a "$linux/." "$tree/"
cp "$stage/$name.6" "$tree/share/man/man6/"
cp packaging/linux/$id.desktop "$tree/share/applications/"
fill packaging/linux/$id.metainfo.xml >"$tree/share/metainfo/$id.metainfo.xml"
cp -a "$stage/icons/hicolor" "$tree/share/icons/"
tar --sort=name --owner=0 --group=0 --numeric-owner -C "$stage" -czf "$out/$name-$version-linux-x64.tar.gz" "$name-$version"
step "wrote $name-$version-linux-x64.tar.gz"

# The Debian package, laid out as Debian's policy has games: the program and the files it reads beside
# it in /usr/lib/velmora-bubbles, the command in /usr/games, documentation under /usr/share. It ships
# only files inside folders every system has, so removing it leaves nothing and warns of nothing; the
# player's data folder is in their home and stays.
root="$stage/deb"
doc="$root/usr/share/doc/$name"
mkdir -p "$root/DEBIAN" "$root/usr/lib/$name" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/metainfo" \
  "$root/usr/share/icons" "$root/usr/share/man/man6" "$doc" "$root/usr/share/lintian/overrides"
cp -a "$linux/." "$root/usr/lib/$name/"
ln -s "../lib/$name/$name" "$root/usr/games/$name"
cp packaging/linux/$id.desktop "$root/usr/share/applications/"
fill packaging/linux/$id.metainfo.xml >"$root/usr/share/metainfo/$id.metainfo.xml"
cp -a "$stage/icons/hicolor" "$root/usr/share/icons/"
gzip -9n <"$stage/$name.6" >"$root/usr/share/man/man6/$name.6.gz"
cp packaging/debian/copyright "$doc/"
gzip -9n <packaging/debian/changelog >"$doc/changelog.gz"
# The warnings lintian still gives, each with the reason it stands (the comments in the file).
cp packaging/debian/lintian-overrides "$root/usr/share/lintian/overrides/$name"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
# The C library the game and raylib were linked against: the newest symbol version they use.
glibc=$(objdump -T "$linux/$name" "$linux/libraylib.so" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -Vu | tail -1)
fill packaging/debian/control | sed -e "s/@SIZE@/$size/" -e "s/@GLIBC@/$glibc/" >"$root/DEBIAN/control"
chmod -R u=rwX,go=rX "$root"
(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
chmod 644 "$root/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$root" "$out/${name}_${version}_amd64.deb" >/dev/null
step "wrote ${name}_${version}_amd64.deb"

# ---- Windows and macOS: cross-built on this machine, self-contained and precompiled ----
# macOS: one executable file beside the native raylib.
cross() { publish "$1" -p:PublishSingleFile=true -p:PublishReadyToRun=true "${@:2}"; }

# Windows: the executable beside the runtime's files rather than one file. A single-file bundle maps its
# assemblies into reserved placeholders (VirtualAlloc2 with MEM_RESERVE_PLACEHOLDER), which Wine 8 does
# not have: there it stops at "Failed to load System.Private.CoreLib.dll (0x80070057)". Separate files
# load through the system's own loader and start on Windows and under Wine alike.
publish win-x64 -p:PublishReadyToRun=true -p:ApplicationIcon="$stage/icons/$name.ico"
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

# The checksums of what a player downloads (sha256sum -c SHA256SUMS in the folder checks them).
(cd "$out" && sha256sum -- "${name}_${version}_amd64.deb" "$name-$version-linux-x64.tar.gz" "$name-$version-windows-x64.zip" \
  "$name-$version-macos-arm64.zip" "$name-$version-macos-x64.zip" >SHA256SUMS)
step "wrote SHA256SUMS"
