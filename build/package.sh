#!/usr/bin/env bash
# Makes the installable archives of the game and of the level makers' tool, self-contained (no .NET needed on the
# player's machine) and compiled ahead of time, one per platform:
#
#   build/package.sh                      # linux-x64, win-x64, osx-arm64, osx-x64
#   build/package.sh linux-x64            # only these platforms
#   build/package.sh --game-only --out DIR
#
# Writes DIR/dollhunt-VERSION-RID.{tar.gz,zip} and DIR/dollhunt-cli-VERSION-RID.{tar.gz,zip} (DIR defaults to
# artifacts/packages), VERSION being Directory.Build.props' Version. What each archive holds: docs/packaging.md.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out="$root/artifacts/packages"
cli=1
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    --game-only) cli=0; shift ;;
    -h|--help) sed -n '2,11p' "$0"; exit 0 ;;
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument '$1' (platforms: linux-x64 win-x64 osx-arm64 osx-x64; --out DIR, --game-only)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
# tar for Linux's archive, zip for the others'.
needed=(tar)
for rid in "${rids[@]}"; do [ "${rid%%-*}" = linux ] || needed=(tar zip); done
for tool in "${needed[@]}"; do
  command -v "$tool" >/dev/null || { echo "package.sh: needs $tool (apt-get install $tool)" >&2; exit 2; }
done

version=$(dotnet msbuild src/Dollhunt.Desktop/Dollhunt.Desktop.csproj -getProperty:Version)
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

publish() { # project rid folder
  dotnet publish "src/$1/$1.csproj" -c Release -r "$2" -o "$3" -nologo -v quiet -p:SatelliteResourceLanguages=en
}

archive() { # folder-holding-the-top-folder top-folder rid
  local name="$out/$2"
  rm -f "$name.tar.gz" "$name.zip"
  if [ "${3%%-*}" = linux ]; then
    tar -C "$1" -czf "$name.tar.gz" "$2"
    echo "$name.tar.gz"
  else
    (cd "$1" && zip -qry "$name.zip" "$2")
    echo "$name.zip"
  fi
}

for rid in "${rids[@]}"; do
  top="dollhunt-$version-$rid"
  stage="$work/$rid"
  case "$rid" in
    osx-*)
      app="$stage/$top/Dollhunt.app/Contents"
      publish Dollhunt.Desktop "$rid" "$app/MacOS"
      mkdir -p "$app/Resources"
      cp build/icons/dollhunt.icns "$app/Resources/"
      sed "s/@VERSION@/$version/g" build/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      ;;
    linux-*)
      publish Dollhunt.Desktop "$rid" "$stage/$top"
      cp build/linux/dollhunt.desktop build/linux/install-desktop-entry.sh "$stage/$top/"
      cp src/Dollhunt.Desktop/Assets/Icon/dollhunt.png "$stage/$top/"
      ;;
    *)
      publish Dollhunt.Desktop "$rid" "$stage/$top"
      ;;
  esac
  archive "$stage" "$top" "$rid"
  if [ "$cli" = 1 ]; then
    top="dollhunt-cli-$version-$rid"
    publish Dollhunt.Cli "$rid" "$work/cli-$rid/$top"
    archive "$work/cli-$rid" "$top" "$rid"
  fi
done
