#!/usr/bin/env bash
# Frames per second of the stand-in title scene at 1280x720 and the time from process start to the
# first drawn frame, in a real window. Uses the current DISPLAY, or starts its own Xvfb when there is none
# (apt-get install --no-install-recommends xvfb xauth libgl1-mesa-dri).
#   bench/desktop-fps.sh [SECONDS] [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-5}"
runs="${2:-3}"
read -r -a VTB_BUILD_ARGS <<<"${VTB_BUILD_ARGS:-}"

dotnet build src/Vtb.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly "${VTB_BUILD_ARGS[@]}"
host=src/Vtb.Desktop/bin/Release/net10.0/Vtb.Desktop.dll

. bench/xvfb.sh
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid"' EXIT
data="$(mktemp -d)"
for i in $(seq "$runs"); do
  dotnet "$host" --data-dir "$data" --fps-report "$seconds"
done
rm -rf "$data"
