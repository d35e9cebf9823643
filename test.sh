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

# A hung test fails the run with a dump after ten minutes instead of holding it to the end.
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if dotnet test BubbleGame.slnx --blame-hang-timeout 10m "$@" 2>&1 | tee "$log"; [ "${PIPESTATUS[0]}" = 0 ]; then
  exit 0
fi
# The software OpenGL under a virtual screen has, rarely, taken the window-test process down with it.
# Only such a crash earns one more run of the window tests; any failed assertion fails at once.
if grep -q "Test host process crashed" "$log" \
   && grep -q "Passed!.*Engine.Tests.dll" "$log" && grep -q "Passed!.*Game.Tests.dll" "$log"; then
  echo "the window-test process crashed; running the window tests once more" >&2
  dotnet test tests/Game.WindowTests --blame-hang-timeout 10m "$@"
  exit $?
fi
exit 1
