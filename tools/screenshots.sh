#!/usr/bin/env bash
# Refreshes the README's screenshots (docs/screenshots/*.png, 1080x1920) from the real window.
# Ordinary test runs never touch them. Run from anywhere; needs xvfb-run when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
run=()
if [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1280x1280x24 -noreset")
fi
BUBBLESHOOTER_SCREENSHOTS=docs/screenshots "${run[@]}" dotnet test tests/BubbleShooter.Tests \
  --filter "FullyQualifiedName~WindowScreenshotTests.A_scene_draws_a_real_frame_in_the_default_window"
git status --short docs/screenshots
