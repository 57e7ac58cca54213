#!/usr/bin/env bash
# Builds the player builds into dist/: one archive per platform, named with the game's version
# and the platform, holding the executable `boardburst` with its own .NET runtime (the player
# needs no SDK), the game's data folder, the window library's native library for that platform
# only, and PLAYING.txt on how to start it.
#
#   bash scripts/publish.sh                       # linux-x64, win-x64 and osx-arm64
#   bash scripts/publish.sh linux-x64             # one platform (or several, by name)
#
# Linux and macOS builds are .tar.gz archives (they keep the executable's mode), the Windows
# build is a .zip.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/packages.sh

ALL_PLATFORMS=(linux-x64 win-x64 osx-arm64)
platforms=("$@")
[ ${#platforms[@]} -eq 0 ] && platforms=("${ALL_PLATFORMS[@]}")
for rid in "${platforms[@]}"; do
  case " ${ALL_PLATFORMS[*]} " in
    *" $rid "*) ;;
    *) echo "Unknown platform '$rid'; choose from: ${ALL_PLATFORMS[*]}." >&2; exit 2 ;;
  esac
done

ensure_dotnet
case " ${platforms[*]} " in *" win-x64 "*) ensure_packages zip ;; esac

version=$(dotnet msbuild app/Boardburst.App.csproj -getProperty:Version -nologo 2>/dev/null | tr -d '[:space:]')
if [ -z "$version" ]; then
  echo "The game's version could not be read from app/Boardburst.App.csproj." >&2
  exit 1
fi

mkdir -p dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# player_text RID: what a player reads first, in the archive's top folder.
player_text() {
  local start
  case $1 in
    win-x64) start="Unpack the whole folder anywhere and double-click boardburst.exe." ;;
    linux-x64) start="Unpack the archive anywhere (tar xzf boardburst-$version-$1.tar.gz) and run ./boardburst in the folder it makes." ;;
    osx-arm64) start="Unpack the archive anywhere and run ./boardburst in the folder it makes, from the Terminal (a build from the internet may first need: xattr -dr com.apple.quarantine on the folder)." ;;
  esac
  cat <<EOF
Boardburst $version

Aim a drop onto the seesaw, launch the flyer up a tower of 100 bursting boards, collect coins,
parachute down and buy upgrades.

How to start it
  $start
  Nothing else needs installing: the game carries everything it needs. Keep the files of the
  folder together (the game reads its data from the assets folder beside it).
EOF
  if [ "$1" = linux-x64 ]; then
    cat <<'EOF'
  The window needs OpenGL and X; on Debian or Ubuntu, if it says a library is missing:
    sudo apt-get install libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
EOF
  fi
  cat <<'EOF'

Playing
  Tap (left click) or press Space while the red marker is over the seesaw's landing end.
  On the way down, tap once to open the parachute and drag (or hold the arrow keys) to steer.
  Spend coins on the upgrade cards between attempts.
  Escape pauses (sound, volume and vibration are in the pause panel), M mutes,
  F11 or Alt+Enter switches to full screen and back.

Your progress is saved as you play, in your user data folder; boardburst --help lists the
options (a window size, another data folder, a bot that plays by itself).
EOF
}

for rid in "${platforms[@]}"; do
  name="boardburst-$version-$rid"
  stage="$work/$name"
  echo "Building $name (ready-to-run, with its own runtime; a minute or two)..." >&2
  log="$work/$rid.log"
  if ! dotnet publish app/Boardburst.App.csproj -c Release -r "$rid" -o "$stage" -nologo -v quiet -nodeReuse:false >"$log" 2>&1; then
    cat "$log" >&2
    echo "The $rid build failed." >&2
    exit 1
  fi
  # Debugging symbols are for developers; a player's folder keeps what runs.
  find "$stage" -name '*.pdb' -delete
  # The window library ships its native library for five platforms; a build keeps its own only
  # (the publish step puts it beside the executable), never the others' folders.
  rm -rf "$stage/runtimes"
  case $rid in
    win-x64) native="raylib.dll" ;;
    linux-x64) native="libraylib.so" ;;
    osx-arm64) native="libraylib.dylib" ;;
  esac
  exe=boardburst
  [ "$rid" = win-x64 ] && exe=boardburst.exe
  for needed in "$exe" "$native" assets; do
    if [ ! -e "$stage/$needed" ]; then
      echo "The $rid build has no $needed." >&2
      exit 1
    fi
  done
  player_text "$rid" >"$stage/PLAYING.txt"
  if [ "$rid" = win-x64 ]; then
    archive="dist/$name.zip"
    rm -f "$archive"
    (cd "$work" && zip -q -r -9 "$OLDPWD/$archive" "$name")
  else
    archive="dist/$name.tar.gz"
    tar -C "$work" -czf "$archive" "$name"
  fi
  echo "$archive ($(du -h "$archive" | cut -f1))"
done
