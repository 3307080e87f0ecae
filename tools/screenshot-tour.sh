#!/usr/bin/env bash
# Regenerates docs/screenshots/*.png: every scene and major panel of the game in the real desktop window
# under Xvfb. Each shot starts from a save fixture in tools/tour-fixtures/<name>/ copied into a fresh data
# folder, then presses buttons by name (--click) or lets the host drive a longer state (--tour).
#   tools/screenshot-tour.sh [SHOT...]     (no names: every shot)
# Needs Xvfb and Mesa (apt-get install --no-install-recommends xvfb xauth libgl1-mesa-dri).
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$PWD"
out="$repo/docs/screenshots"
fixtures="$repo/tools/tour-fixtures"
host="$repo/src/Vtb.Desktop/bin/Release/net10.0/Vtb.Desktop.dll"

dotnet build src/Vtb.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# name | fixture (- for none) | host arguments
shots=(
  "title|midrun|--scene 0 --after 3"
  "title-offline|midrun|--scene 0 --after 3 --server http://127.0.0.1:9"
  "title-admin|midrun|--scene 0 --after 0.5 --admin tour-admin@example.com --tour admin"
  "no-ticket|notickets|--scene 0 --after 1.5 --click buy_stamina"
  "advert|notickets|--scene 0 --after 0.5 --tour advert"
  "account-login|midrun|--scene 0 --after 1.5 --click title_account"
  "account-register|midrun|--scene 0 --after 1.5 --click title_account --click RegisterScreenButton"
  "feedback|midrun|--scene 0 --after 1.5 --click title_feedback"
  "creation-parts|-|--scene 1 --after 1.5"
  "creation-colours|-|--scene 1 --after 1.5 --click tab_colours"
  "creation-symbols|-|--scene 1 --after 1.5 --type inputfield=✧星野❤小夜✦ --click CanCreateButton"
  "creation-easy|-|--scene 1 --after 1.5 --type inputfield=星野小夜 --click CanCreateButton --click confirm_easy"
  "main|midrun|--scene 2 --after 2"
  "main-easy|easyrun|--scene 2 --after 2"
  "main-tips|firstvisit|--scene 2 --after 2"
  "help-picker|midrun|--scene 2 --after 2 --click main_help"
  "reset-confirm|midrun|--scene 2 --after 2 --click main_reset"
  "history|midrun|--scene 2 --after 2 --click main_history"
  "run-chart|midrun|--scene 2 --after 2 --click main_chart"
  "training|midrun|--scene 2 --after 2 --click main_training"
  "stream-setup|midrun|--scene 2 --after 2 --click main_live --click EventPage_遊戲"
  "editing|midrun|--scene 2 --after 2 --click main_video"
  "upload-result|midrun|--scene 2 --after 0.5 --tour upload"
  "skills|midrun|--scene 2 --after 2 --click main_skills"
  "draw|midrun|--scene 2 --after 2 --click main_gatcha"
  "draw-result|midrun|--scene 2 --after 0.5 --tour draw"
  "stream|midrun|--scene 2 --after 0.5 --tour stream"
  "question|midrun|--scene 2 --after 0.5 --tour question"
  "close-routine|midrun|--scene 2 --after 0.5 --tour close"
  "settlement|midrun|--scene 2 --after 0.5 --tour settlement"
  "tally|midrun|--scene 2 --after 0.5 --tour tally"
  "story|midrun|--scene 3 --after 5"
  "chapter-summary|lastday|--scene 2 --after 0.5 --tour summary"
  "game-over|lastday|--scene 2 --after 0.5 --tour gameover"
  "settings|midrun|--scene 2 --after 1.5 --click settings_gear"
  "import|importrun|--scene 2 --after 1.5 --click settings_gear --click settings_import --click transfer_file_0"
  "import-dropped|midrun|--scene 2 --after 1.5 --drop $fixtures/importrun/exports/run-20270101-120000.vtbrun"
  "import-refused|midrun|--scene 2 --after 1.5 --drop $repo/README.md"
)

# The ticket timer of a fixture is stamped with the current local time, so no ticket comes back by itself.
stamp_now() {
  local f="$1/VTBtime.json"
  [ -f "$f" ] || return 0
  sed -i -E "s/\"eyear\":[0-9]+,\"emonth\":[0-9]+,\"eday\":[0-9]+,\"ehour\":[0-9]+,\"emin\":[0-9]+,\"esec\":[0-9]+/$(date +'"eyear":%Y,"emonth":%-m,"eday":%-d,"ehour":%-H,"emin":%-M,"esec":%-S')/" "$f"
}

failed=0
for shot in "${shots[@]}"; do
  IFS='|' read -r name fixture args <<<"$shot"
  if [ $# -gt 0 ] && [[ " $* " != *" $name "* ]]; then continue; fi
  data="$work/$name"
  mkdir -p "$data"
  if [ "$fixture" != "-" ]; then
    cp "$fixtures/$fixture"/*.json "$data/"
    [ -d "$fixtures/$fixture/exports" ] && cp -r "$fixtures/$fixture/exports" "$data/"
    [ "$fixture" = notickets ] && stamp_now "$data"
  fi
  read -r -a argv <<<"$args"
  echo "shot $name"
  if ! SDL_VIDEODRIVER=x11 VTB_SILENT=1 timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet "$host" --data-dir "$data" --screenshot "$out/$name.png" "${argv[@]}" >"$work/$name.out" 2>&1; then
    echo "  failed: $(tail -3 "$work/$name.out")" >&2
    failed=1
  fi
  grep -h "warning" "$data/game.log" 2>/dev/null | sed 's/^/  /' || true
done
exit $failed
