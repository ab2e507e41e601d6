#!/usr/bin/env bash
# Pictures of the HUD for docs/screenshots/: the molecule panel's name and formula, the card of a molecule just
# broken, the level-2 banner, and the game at 1024x768 and 1920x1080. Uses the bench's staged run of the game
# scene (--showcase, see DEVELOPERS.md) with the tutorial done, in a fresh data folder each.
#   hud-molecule-panel: a level-4 molecule (condensed formula), its attack held still ("attack:0:4:HOLD")
#   hud-fact-card:      the first molecule just broken ("card"); the run ends itself once the moment is held
#   hud-level2-banner:  the level-1 boss just broken ("levelup")
#   game-1024x768, game-1920x1080: the ninth molecule just broken, the boss title over it ("bossnext")
#   game-tutorial-colours: a first game's tutorial at its attacking step, with the colour key ("tutorialattack")
# Needs xvfb-run. Run from anywhere: bash scripts/hud_screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build bench -c Release -v q >/dev/null

shoot() { # picture-name showcase window-size frames
  local name="$1" showcase="$2" size="$3" frames="$4" dir="$work/$1"
  mkdir -p "$dir"
  if [ "$showcase" = tutorialattack ]; then
    printf '{}\n' >"$dir/settings.json"
  else
    printf '{ "TutorialComplete": { "t": "int", "v": 1 }, "TutorialPlayerHit": { "t": "int", "v": 1 } }\n' >"$dir/settings.json"
  fi
  local screen="${size}x24"
  [ "${size%x*}" -lt 1280 ] && screen="1280x768x24"
  # A virtual display that is just resetting can fail a start (see the notes on Xvfb): try again.
  for attempt in 1 2 3; do
    if xvfb-run -a -s "-screen 0 $screen" \
      dotnet run -c Release --no-build --project bench -- stage --showcase "$showcase" --scene Game --data-dir "$dir" \
      --window "$size" --seed 3 --frames "$frames" --screenshot "$out/$name.png" >"$dir/run.log" 2>&1; then
      grep -E "Screenshot" "$dir/run.log" || true
      return
    fi
  done
  echo "$name: the staged run failed" >&2
  tail -5 "$dir/run.log" >&2
  return 1
}

shoot hud-molecule-panel attack:0:4:0.3 1280x720 "${PANEL_FRAMES:-600}"
shoot hud-fact-card card 1280x720 20000
shoot hud-level2-banner levelup 1280x720 20000
shoot game-1024x768 bossnext 1024x768 20000
shoot game-1920x1080 bossnext 1920x1080 20000
shoot game-tutorial-colours tutorialattack 1280x720 "${TUTORIAL_FRAMES:-900}"
