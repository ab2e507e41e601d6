#!/usr/bin/env bash
# Pictures of the game for docs/screenshots/ besides the HUD's and the molecules' (hud_screenshots.sh,
# molecule_screenshots.sh): the tutorial, a first molecule, a boss, the delta markers, the shots, a battle, the
# death, the pause view, the end-game question, the victory, each attack, the menu's first start and the engine
# demo. Each is one run of the bench's staged run (see DEVELOPERS.md) in a fresh data folder, seeded, at 1280x720.
#   game-tutorial        a first game: the tutorial's first prompt
#   game-level1          the first molecule of level 1, just come in
#   game-boss            the level-1 boss under its title ("boss")
#   game-level2-markers  a level-2 molecule with the delta markers ("level2")
#   game-shots-and-hazards  every shot and hazard laid out still ("shots")
#   game-level1-battle   the player firing both charges in turn ("battle")
#   game-death-fade      the screen fading after the last point of health ("death")
#   game-pause, game-end-question, game-victory-summary  ("pause", "endgame", "victory")
#   attack-NAME          one attack alone, held still at the moment that shows it best ("attack:K:1:HOLD")
#   menu-first-start     the menu at a first start, with the welcome
#   menu-survey          the feedback survey, with its key hint
#   engine-demo          the engine's own demo scene
# Needs xvfb-run. Run from anywhere: bash scripts/game_screenshots.sh (scripts/screenshots.sh runs it with the
# rest; OUT, ONLY and SEED as in scripts/staged_shot.sh)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/staged_shot.sh

game() { # name settings frames [showcase]
  if [ $# -gt 3 ]; then stage_shot "$1" "$2" 1280x720 "$3" --showcase "$4" --scene Game
  else stage_shot "$1" "$2" 1280x720 "$3" --scene Game; fi
}

game game-tutorial "$FIRST_START" 150
game game-level1 "$TUTORIAL_DONE" 150
game game-boss "$TUTORIAL_DONE" 250 boss
game game-level2-markers "$TUTORIAL_DONE" 200 level2
game game-shots-and-hazards "$TUTORIAL_DONE" 150 shots
game game-level1-battle "$TUTORIAL_DONE" 330 battle
game game-death-fade "$TUTORIAL_DONE" "${DEATH_FRAMES:-290}" death
game game-pause "$TUTORIAL_DONE" 300 pause
game game-end-question "$TUTORIAL_DONE" 300 endgame
game game-victory-summary "$TUTORIAL_DONE" 300 victory

# attack K, and how many seconds into it the picture is held: when its shots or hazards are out and still clear of
# the HUD. The run stops the clock there and draws on, so the frame count only has to pass the hold.
attack() { game "attack-$1" "$TUTORIAL_DONE" 600 "attack:$2:1:$3"; }
attack laser-wall 0 1.5
attack ground-shockwave 1 0.6
attack higher-shockwave 2 0.6
attack eight-circle 3 1.4
attack sprinkler 4 1.5
attack lobbed 5 1.6
attack homing 6 0.8
attack telegraphed 7 0.3
attack random-spray 8 1.5
attack bullet-snake 9 1.2

stage_shot menu-first-start "$FIRST_START" 1280x720 240 --scene Menu
stage_shot menu-survey "$FIRST_START" 1280x720 240 --scene Menu --menu-view survey
stage_shot engine-demo "$FIRST_START" 1280x720 240 --scene Demo
