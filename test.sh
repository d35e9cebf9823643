#!/usr/bin/env bash
# Runs every test of the game: the platform layer, the game through the headless host, and the
# real window under a virtual screen. Installs what the window tests need when it can.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "window tests need: ${need[*]} (install them, or the window tests will report what is missing)" >&2
  fi
fi

# A hung test fails the run with a dump after ten minutes instead of holding it to the end. A crashed
# test host fails the run as well, and leaves a dump of the crash in the test project's TestResults
# folder: a crash is a fault to find, never a reason to run the tests again.
exec dotnet test BubbleGame.slnx --blame-hang-timeout 10m --blame-crash --blame-crash-dump-type mini "$@"
