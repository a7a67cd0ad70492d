#!/usr/bin/env bash
# Tries the win-x64 folder for players under Wine in a virtual display: the console options
# answer, the window opens and draws with the game's own fonts, the autoplay player wins
# level 1, and the screenshot and the save file land where Windows keeps them (%APPDATA%\Tolva).
#
#   scripts/try-windows.sh [FOLDER] [OUT]
#
# FOLDER is the published folder (default dist/win-x64; published first when it has no
# Tolva.Desktop.exe), OUT the folder the screenshot and the game's log are copied to (default a
# new temporary one). Needs Wine and Xvfb (Debian: apt-get install wine wine64 xvfb xauth); a
# fresh Wine prefix in a temporary folder is used and removed, so no Wine set-up is touched.
set -euo pipefail
cd "$(dirname "$0")/.."

folder="${1:-dist/win-x64}"
out="${2:-$(mktemp -d)}"
for tool in wine xvfb-run; do
  command -v "$tool" >/dev/null || { echo "try-windows: $tool is missing (Debian: apt-get install wine wine64 xvfb xauth)"; exit 2; }
done
if [ ! -f "$folder/Tolva.Desktop.exe" ]; then
  echo "publishing the win-x64 folder into $folder"
  dotnet publish src/Tolva.Desktop -c Release -r win-x64 --self-contained -p:PublishReadyToRun=true -o "$folder" >/dev/null
fi
folder="$(cd "$folder" && pwd)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

export WINEPREFIX; WINEPREFIX="$(mktemp -d)"
trap 'rm -rf "$WINEPREFIX"' EXIT
# No Wine debug chatter, and no offer to install Wine's browser engine (no network here).
export WINEDEBUG=-all WINEDLLOVERRIDES="mshtml="
failed=0
check() { if eval "$2"; then echo "ok:     $1"; else echo "FAILED: $1"; failed=1; fi; }

# The PE header's subsystem field: 2 is a windowed program, 3 a console one.
pe=$(od -An -tu4 -j60 -N4 "$folder/Tolva.Desktop.exe" | tr -d ' ')
subsystem=$(od -An -tu2 -j$((pe + 92)) -N2 "$folder/Tolva.Desktop.exe" | tr -d ' ')
check "Tolva.Desktop.exe is a windowed program (subsystem $subsystem)" '[ "$subsystem" = 2 ]'

xvfb-run -a wineboot --init >/dev/null 2>&1 || true
cd "$folder"
check "--help prints the options" 'wine ./Tolva.Desktop.exe --help 2>/dev/null | grep -q -- "--data-dir"'
check "--simulate prints its table" 'wine ./Tolva.Desktop.exe --simulate --levels 1 --attempts 2 2>/dev/null | grep -q "^| 1 |"'

# Level 1 takes the autoplay player about 7 s of game time; 900 frames of 1/60 s see it won and level 2 begun.
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" wine ./Tolva.Desktop.exe --autoplay --level 1 --seed 3 --window 540x960 \
  --screenshot 'C:\tolva-shot.png' --frames 900 >"$out/console.txt" 2>&1 || status=$?
check "the windowed run exits with 0 (exit $status)" '[ "$status" = 0 ]'
data="$(find "$WINEPREFIX/drive_c/users" -type d -path '*/AppData/Roaming/Tolva' | head -n1)"
check "the data folder is %APPDATA%\\Tolva" '[ -n "$data" ]'
if [ -n "$data" ]; then
  cp "$data/tolva.log" "$out/tolva.log"
  check "the save file is there" '[ -s "$data/save.dat" ]'
  check "the text is drawn with the game's own fonts" 'grep -q "Interface fonts: .*\\\\Resources\\\\Fonts\\\\" "$data/tolva.log"'
  check "the autoplay player won level 1" 'grep -q "\"name\":\"level_1_complete\"" "$data/analytics.jsonl"'
fi
shot="$WINEPREFIX/drive_c/tolva-shot.png"
[ -f "$shot" ] && cp "$shot" "$out/tolva-shot.png"
check "the screenshot was saved" '[ -s "$out/tolva-shot.png" ]'

echo "screenshot, console output and log in $out"
exit "$failed"
