#!/usr/bin/env bash
# Pictures of the game in each of its languages for docs/screenshots/: the HUD (hud-<tag>), the card of a molecule
# just broken (card-<tag>) and the victory's summary (summary-<tag>), from the staged run with --language.
# The languages are the catalogues in texts/catalogues.
# Needs xvfb-run. Run from anywhere: bash scripts/language_screenshots.sh (scripts/screenshots.sh runs it with the
# rest; OUT, ONLY and SEED as in scripts/staged_shot.sh)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/staged_shot.sh

languages="${LANGUAGES:-en}"
for po in $([ -n "${LANGUAGES:-}" ] || echo texts/catalogues/*.po); do
  [ -e "$po" ] && languages="$languages $(basename "$po" .po)"
done
for tag in $languages; do
  stage_shot "hud-$tag" "$TUTORIAL_DONE" 1280x720 "${PANEL_FRAMES:-600}" --showcase attack:0:4:0.3 --scene Game --language "$tag"
  stage_shot "card-$tag" "$TUTORIAL_DONE" 1280x720 20000 --showcase card --scene Game --language "$tag"
  stage_shot "summary-$tag" "$TUTORIAL_DONE" 1280x720 300 --showcase victory --scene Game --language "$tag"
done
