#!/usr/bin/env bash
# Makes the README's screenshots: runs the viewer's end-to-end tests in the real window (under a virtual
# display of its own when there is none) and the full-screen run on a full-HD display of its own, which leave
# their frames in tests/Bookglass.Viewer.Tests/bin/screenshots, and copies the seven the README shows into
# docs/screenshots.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
# shellcheck source=scripts/xvfb.sh
source scripts/xvfb.sh

shots=tests/Bookglass.Viewer.Tests/bin/screenshots
rm -rf "$shots"
dotnet test tests/Bookglass.Viewer.Tests --nologo --filter "FullyQualifiedName~ViewerWindowTests|FullyQualifiedName~WindowShapeTests"
dotnet test tests/Bookglass.Tests --nologo --filter "FullyQualifiedName~FullScreenProcessTests"

mkdir -p docs/screenshots
cp "$shots"/first-launch-1-onboarding.png docs/screenshots/onboarding.png
cp "$shots"/demo-book-2-video-page-later.png docs/screenshots/video-page.png
cp "$shots"/demo-book-4-info-panel.png docs/screenshots/info-panel.png
cp "$shots"/demo-book-7-model-page.png docs/screenshots/model-page.png
cp "$shots"/window-landscape-1280x720-2-panel-open.png docs/screenshots/desktop-window.png
cp "$shots"/full-screen-1920x1080.png docs/screenshots/full-screen.png
cp "$shots"/window-portrait-450x800-2-panel-open.png docs/screenshots/portrait-window.png
echo "screenshots: docs/screenshots/{onboarding,video-page,info-panel,model-page,desktop-window,full-screen,portrait-window}.png"
