#!/usr/bin/env bash
# Screenshots of the sample game for the documentation: plays a short tour in a real window under Xvfb and
# writes docs/screenshots/*.png. Needs xvfb-run (Debian: xvfb, xauth) and the Mesa GL packages .ci/run installs.
set -euo pipefail
cd "$(dirname "$0")/.."
xvfb-run -a -s "-screen 0 1600x1000x24" dotnet run --project tools/Screenshots -- content docs/screenshots
