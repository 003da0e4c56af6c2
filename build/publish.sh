#!/usr/bin/env bash
# Self-contained builds of the game, one folder each, that run without .NET installed:
#   build/publish.sh [RID...]      (default: linux-x64 win-x64 osx-arm64)
# Each lands in out/publish/<RID>/Furrow/ (the executable, the .NET runtime, raylib's native library, the fonts,
# the icon and the licences) with an archive of it beside: Furrow-<version>-<RID>.tar.gz (.zip for Windows).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

for rid in "${rids[@]}"; do
  case "$rid" in linux-*|win-*|osx-*) ;; *) echo "publish: $rid is not a runtime this script knows (linux-*, win-*, osx-*)"; exit 2 ;; esac
  root="out/publish/$rid"
  dir="$root/Furrow"
  rm -rf "$root"
  echo "publish: $rid -> $dir"
  dotnet publish src/Furrow.Desktop -c Release -r "$rid" --self-contained -p:DebugType=none -o "$dir" -nologo -v q

  # The .NET runtime's own licence and notices, from the runtime pack the build took it from.
  runtime=$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ 2>/dev/null | sort -V | tail -1)
  if [ -n "$runtime" ]; then
    cp "$runtime/LICENSE.TXT" "$dir/licences/dotnet-LICENSE.txt"
    cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$dir/licences/dotnet-THIRD-PARTY-NOTICES.txt"
  else
    echo "publish: warning: no .NET runtime pack for $rid found in $packages; its licence is not in the build"
  fi

  case "$rid" in
    linux-*)
      # A menu entry: the template, and a script that installs it (with this folder's path) for the user.
      sed "s|@VERSION@|$version|" build/linux/furrow.desktop > "$dir/furrow.desktop"
      cp build/linux/install-menu-entry.sh "$dir/"
      chmod +x "$dir/Furrow.Desktop" "$dir/install-menu-entry.sh"
      tar -C "$root" -czf "$root/Furrow-$version-$rid.tar.gz" Furrow
      ;;
    osx-*)
      # Double-clicked in the Finder, a .command file runs in a terminal: the game starts from it.
      cp build/macos/Furrow.command "$dir/"
      chmod +x "$dir/Furrow.Desktop" "$dir/Furrow.command"
      tar -C "$root" -czf "$root/Furrow-$version-$rid.tar.gz" Furrow
      ;;
    win-*)
      (cd "$root" && { command -v zip >/dev/null && zip -qr "Furrow-$version-$rid.zip" Furrow || tar -czf "Furrow-$version-$rid.tar.gz" Furrow; })
      ;;
  esac
  for must in assets/fonts/DejaVuSans.ttf assets/icon.png licences/README.txt; do
    [ -f "$dir/$must" ] || { echo "publish: $rid: $must is missing from the build"; exit 1; }
  done
  ls "$dir" | grep -qiE '^(lib)?raylib\.(so|dll|dylib)$' || { echo "publish: $rid: raylib's native library is missing from the build"; exit 1; }
  echo "publish: $rid done ($(du -sh "$dir" | cut -f1))"
done
