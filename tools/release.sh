#!/usr/bin/env bash
# The player's release for Linux: a self-contained build (no .NET needed on the player's machine) in one
# folder, the game as one executable with the native raylib library and the Resources beside it, a desktop
# entry and its icon, packed as out/TrayToss-linux-x64.tar.gz.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rid=linux-x64
stage=out/release/TrayToss
archive=out/TrayToss-$rid.tar.gz
rm -rf out/release "$archive"

dotnet publish src/Game/Game.csproj -c Release -r "$rid" --self-contained \
  -p:PublishSingleFile=true -p:DebugType=none -o "$stage" -nologo -v q
for f in TrayToss libraylib.so Resources/UI/app_icon.png; do
  [[ -e "$stage/$f" ]] || { echo "release: $f is missing from the published folder" >&2; exit 1; }
done

cp tools/release/traytoss.desktop tools/release/README.txt tools/release/install-desktop-entry.sh "$stage/"
cp src/Game/Resources/UI/app_icon.png "$stage/traytoss.png"
# Modes as a player expects them, whatever the packages' own were.
find "$stage" -type d -exec chmod 755 {} + -o -type f -exec chmod 644 {} +
chmod 755 "$stage/TrayToss" "$stage/install-desktop-entry.sh"

# The same sources give the same archive: names sorted, no owners, the last commit's time on every file.
stamp=$(git log -1 --format=%ct 2>/dev/null || echo 0)
tar -C out/release --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - TrayToss | gzip -9n > "$archive"
echo "release: $archive ($(du -h "$archive" | cut -f1)); run it with: tar -xzf $archive && TrayToss/TrayToss"
