#!/usr/bin/env bash
# Pictures of the HUD for docs/screenshots/: the molecule panel's name and formula, the card of a molecule just
# broken, the level-2 banner, and the game at 1024x768 and 1920x1080. Uses the bench's staged run of the game
# scene (--showcase, see DEVELOPERS.md) with the tutorial done, in a fresh data folder each.
#   hud-molecule-panel: a level-4 molecule (condensed formula), its attack held still ("attack:0:4:HOLD")
#   hud-fact-card:      the first molecule just broken ("card"); the run ends itself once the moment is held
#   hud-level2-banner:  the level-1 boss just broken ("levelup")
#   game-1024x768, game-1920x1080: the ninth molecule just broken, the boss title over it ("bossnext")
#   game-tutorial-colours: a first game's tutorial at its attacking step, with the colour key ("tutorialattack")
# Needs xvfb-run. Run from anywhere: bash scripts/hud_screenshots.sh (scripts/screenshots.sh runs it with the rest;
# OUT, ONLY and SEED as in scripts/staged_shot.sh)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/staged_shot.sh

game() { stage_shot "$1" "$2" "$3" "$4" --showcase "$5" --scene Game; }
game hud-molecule-panel "$TUTORIAL_DONE" 1280x720 "${PANEL_FRAMES:-600}" attack:0:4:0.3
game hud-fact-card "$TUTORIAL_DONE" 1280x720 20000 card
game hud-level2-banner "$TUTORIAL_DONE" 1280x720 20000 levelup
game game-1024x768 "$TUTORIAL_DONE" 1024x768 20000 bossnext
game game-1920x1080 "$TUTORIAL_DONE" 1920x1080 20000 bossnext
game game-tutorial-colours "$FIRST_START" 1280x720 "${TUTORIAL_FRAMES:-900}" tutorialattack
