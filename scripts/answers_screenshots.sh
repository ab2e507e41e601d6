#!/usr/bin/env bash
# Pictures of the shots as answers for docs/screenshots/: each one run of the bench's staged run (see DEVELOPERS.md)
# in a fresh data folder, seeded, at 1280x720.
#   answers-like-charge      a shot meeting an atom of its own charge: the push-away and its caption ("repel")
#   answers-chemist-level2   chemist mode at level 2: element colours and symbols, no delta marks ("level2")
#   answers-chemist-hit      the same once a shot has reached a charged atom: its mark shows ("level2hit")
#   answers-card             the card after a molecule breaks: name, formula, headline, verdict ("card")
#   answers-summary          the summary of a game in chemist mode, with its answers ("answers")
#   answers-album            the menu's album, a molecule turned, with its bond and net dipole arrows
# Needs xvfb-run. Run from anywhere: bash scripts/answers_screenshots.sh (scripts/screenshots.sh runs it with the
# rest; OUT, ONLY and SEED as in scripts/staged_shot.sh)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/staged_shot.sh

CHEMIST='{ "TutorialComplete": { "t": "int", "v": 1 }, "TutorialPlayerHit": { "t": "int", "v": 1 }, "ChemistMode": { "t": "int", "v": 1 } }'
ALBUM='{ "TutorialComplete": { "t": "int", "v": 1 }, "AlbumMolecules": { "t": "text", "v": "Water\nCarbon dioxide\nAmmonia\nHydrogen fluoride\nFormaldehyde\nSulfur dioxide" } }'

game() { stage_shot "$1" "$2" 1280x720 "$3" --showcase "$4" --scene Game; }

game answers-like-charge "$TUTORIAL_DONE" 900 repel
game answers-chemist-level2 "$CHEMIST" 200 level2
game answers-chemist-hit "$CHEMIST" 900 level2hit
game answers-card "$TUTORIAL_DONE" 900 card
game answers-summary "$CHEMIST" 2400 answers
stage_shot answers-album "$ALBUM" 1280x720 200 --scene Album --album Formaldehyde
