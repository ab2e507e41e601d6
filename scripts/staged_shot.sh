# Sourced by the screenshot scripts (not run by itself): one run of the real game through the bench's staged run
# (`bench stage`, see DEVELOPERS.md), in a fresh data folder, on a virtual display, written as one picture.
#   OUT=DIR     writes the pictures to DIR instead of docs/screenshots (to compare before committing)
#   ONLY=REGEX  takes only the pictures whose name matches (grep -E), for example ONLY='^attack-'
#   SEED=N      the random seed of every run (3 unless given), so that the pictures repeat
# Needs xvfb-run. The caller is at the repository root.

out="${OUT:-docs/screenshots}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Settings of a data folder: a first start (the welcome, the tutorial), and a student who has done the tutorial.
FIRST_START='{}'
TUTORIAL_DONE='{ "TutorialComplete": { "t": "int", "v": 1 }, "TutorialPlayerHit": { "t": "int", "v": 1 } }'

dotnet build bench -c Release -v q >/dev/null

# stage_shot NAME SETTINGS WINDOW FRAMES [stage options...]
# Takes $out/NAME.png after FRAMES frames in a window of WINDOW (WxH) from a data folder holding SETTINGS as its
# settings.json; files the caller has put in $work/NAME beforehand (a molecules folder) stay there.
stage_shot() {
  local name="$1" settings="$2" size="$3" frames="$4" dir="$work/$1"
  shift 4
  if [ -n "${ONLY:-}" ] && ! grep -qE -- "$ONLY" <<<"$name"; then return 0; fi
  mkdir -p "$dir"
  local screen="${size}x24"
  [ "${size%x*}" -lt 1280 ] && screen="1280x768x24"
  # A virtual display that is just resetting can fail a start (see the notes on Xvfb): try again, from the same
  # settings.
  for attempt in 1 2 3; do
    printf '%s\n' "$settings" >"$dir/settings.json"
    rm -f "$dir/savedGame.tsm"
    if xvfb-run -a -s "-screen 0 $screen" \
      dotnet run -c Release --no-build --project bench -- stage "$@" --data-dir "$dir" --window "$size" \
      --seed "${SEED:-3}" --frames "$frames" --screenshot "$out/$name.png" >"$dir/run.log" 2>&1; then
      echo "$out/$name.png"
      return 0
    fi
  done
  echo "$name: the staged run failed" >&2
  tail -5 "$dir/run.log" >&2
  return 1
}
