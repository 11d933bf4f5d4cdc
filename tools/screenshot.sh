#!/usr/bin/env bash
# Takes the README's screenshot of the demo: the App in a real window under a virtual display,
# the game frame written as PNG after it has run for a while.
# usage: tools/screenshot.sh [out.png] [frames] [extra dicehost flags...]
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-docs/screenshot.png}")"; shift || true
frames="${1:-420}"; shift || true
command -v xvfb-run >/dev/null 2>&1 || { echo "needs xvfb-run (Debian package xvfb)"; exit 1; }
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
dotnet build src/App -c Release -nologo -v q >/dev/null
xvfb-run -a -s "-screen 0 1280x1200x24" \
  dotnet run -c Release --no-build --project src/App -- \
  --frames "$frames" --data-dir "$data" --screenshot "$out" "$@"
