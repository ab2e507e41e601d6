#!/usr/bin/env bash
# Pictures of molecules as the game draws them, for docs/screenshots/molecule-*.png.
# Uses the bench's staged run of the game scene (--showcase) and a teacher's molecule file in a fresh data
# folder, which puts the molecule wanted in the place the showcase spawns from.
#   hydrogen peroxide: the level-1 boss, as it is ("boss")
#   glucose, aspirin:  copied into every ordinary entry of level set 2 ("level2", the delta markers)
#   carbon monoxide:   the same, for the formal-charge markers of its file's C-/O+
# Needs xvfb-run. Run from anywhere: bash scripts/molecule_screenshots.sh (scripts/screenshots.sh runs it with the
# rest; OUT, ONLY and SEED as in scripts/staged_shot.sh)
# One other molecule, staged the same way into docs/screenshots/molecule-NAME.png:
#   MOLECULE=caffeine MOLECULE_FILE=game/content/molecules/level8.sdf MOLECULE_TITLE=Caffeine bash scripts/molecule_screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/staged_shot.sh

# One record of a level-set file, by title, with its LEVEL_SET and ENTRY changed.
record() { # file title set entry
  awk -v title="$2" -v set="$3" -v entry="$4" '
    BEGIN { inrec = 0; first = 1 }
    first && $0 == title { inrec = 1 }
    { first = 0 }
    inrec {
      if (field == "LEVEL_SET") { print set; field = ""; next }
      if (field == "ENTRY") { print entry; field = ""; next }
      if ($0 ~ /^>  <LEVEL_SET>/) field = "LEVEL_SET"
      if ($0 ~ /^>  <ENTRY>/) field = "ENTRY"
      print
    }
    $0 == "$$$$" { if (inrec) exit; first = 1 }' "$1"
}

shoot() { # molecule-name showcase frames [sdf-file title]
  local name="molecule-$1" showcase="$2" frames="$3"
  if [ $# -gt 3 ]; then
    mkdir -p "$work/$name/molecules"
    for entry in 0 1 2 3 4 5 6 7 8; do record "$4" "$5" 2 "$entry"; done >"$work/$name/molecules/staged.sdf"
  fi
  stage_shot "$name" "$TUTORIAL_DONE" 1280x720 "$frames" --showcase "$showcase" --scene Game
}

# Frame counts chosen so that the molecule has turned to face the camera and no banner covers it.
[ -n "${MOLECULE:-}" ] && { shoot "$MOLECULE" level2 330 "$MOLECULE_FILE" "$MOLECULE_TITLE"; exit; }
shoot hydrogen-peroxide boss "${H2O2_FRAMES:-190}"
shoot glucose level2 "${GLUCOSE_FRAMES:-330}" game/content/molecules/level8.sdf Glucose
shoot aspirin level2 "${ASPIRIN_FRAMES:-330}" game/content/molecules/level7.sdf Aspirin
shoot carbon-monoxide level2 "${CO_FRAMES:-330}" game/content/molecules/level1.sdf "Carbon monoxide"
