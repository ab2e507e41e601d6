#!/usr/bin/env bash
# Remakes every picture in docs/screenshots/: the staged runs of the game (game_screenshots.sh, hud_screenshots.sh,
# molecule_screenshots.sh, language_screenshots.sh), then the window tests that photograph the menu's views and the
# game-over summary, and
# the teacher's pages through the browser (DIPOLE_UPDATE_SCREENSHOTS=1). Look at each picture before committing.
#   OUT, ONLY and SEED as in scripts/staged_shot.sh, for the staged runs; WINDOW_TESTS=0 leaves the window tests out.
# Needs xvfb-run; the teacher's pages need the browser that the server tests use.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/game_screenshots.sh
bash scripts/hud_screenshots.sh
bash scripts/molecule_screenshots.sh
bash scripts/language_screenshots.sh
bash scripts/answers_screenshots.sh
[ "${WINDOW_TESTS:-1}" = 0 ] && exit 0
DIPOLE_UPDATE_SCREENSHOTS=1 bash scripts/test.sh \
  --filter "FullyQualifiedName~WindowRunTests|FullyQualifiedName~GameOverWindowTests|FullyQualifiedName~Server.EndToEndTests"
