#!/usr/bin/env bash
# Runs every test of the game: the platform layer, the game through the headless host, the real
# window under a virtual screen, and the packages ./package.sh builds. Installs what the window and
# package tests need when it can.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# The packages and their tests: native compilation, the Debian package, zip, the desktop files' checkers.
command -v clang >/dev/null 2>&1 || need+=(clang)
[ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
command -v dpkg-deb >/dev/null 2>&1 || need+=(dpkg-dev)
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v readelf >/dev/null 2>&1 || need+=(binutils)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
# The Debian package's checker and its man page's reader; Wine starts the Windows build.
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v man >/dev/null 2>&1 || need+=(man-db)
command -v wine >/dev/null 2>&1 || need+=(wine)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "window and package tests need: ${need[*]} (install them, or the tests will report what is missing)" >&2
  fi
fi

# The run keeps everything it puts in the temporary folder in one folder of its own, removed at the end:
# the tests remove what they make, but the .NET tools leave empty scratch folders behind (the packaging
# step and the test runner), and a game process that a test had to kill leaves its runtime's
# diagnostic socket. The installed-game tests run the game as another user, who must reach into it.
run_temp=$(mktemp -d)
chmod 755 "$run_temp"
trap 'rm -rf "$run_temp"' EXIT
export TMPDIR="$run_temp"
# Build nodes started here end with the run instead of living on with a temporary folder that is gone.
export MSBUILDDISABLENODEREUSE=1
dist="$run_temp/dist"
mkdir "$dist"

# The packages players install, built once here; the package tests among the window tests check them.
started=$SECONDS
./package.sh "$dist"
echo "packaging took $((SECONDS - started)) s"
export VELMORA_DIST="$dist"

# A hung test fails the run with a dump after ten minutes instead of holding it to the end. A crashed
# test host fails the run as well, and leaves a dump of the crash in the test project's TestResults
# folder: a crash is a fault to find, never a reason to run the tests again.
dotnet test BubbleGame.slnx --blame-hang-timeout 10m --blame-crash --blame-crash-dump-type mini "$@"
