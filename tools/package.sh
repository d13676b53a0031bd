#!/usr/bin/env bash
# Publishes the game as self-contained builds, one archive per platform, into dist/:
#   BubbleShooter-<version>-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.tar.gz, -osx-x64.tar.gz
# Each holds the game with its own .NET runtime (on Linux compiled to one machine-code
# executable), its assets and native libraries, a README for players, the icon for the
# platform and the licences of what it ships.
#   tools/package.sh              every platform
#   tools/package.sh linux-x64    only the named ones
#   tools/package.sh linux-x64-il the Linux build as ahead-compiled IL with the .NET runtime
#                                 beside it, as the other platforms ship: for comparing the two
# The Linux build links with the system's C toolchain (gcc or clang, and zlib's headers).
# A trimming or ahead-of-time warning fails it: a warning there is code that may break only in
# the player's build.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project=src/BubbleShooter/BubbleShooter.csproj
all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} linux-x64-il " in *" $rid "*) ;; *) echo "package.sh: unknown platform '$rid' (one of: ${all[*]} linux-x64-il)" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild "$project" -getProperty:Version)
staging=dist/.staging
rm -rf "$staging"
mkdir -p "$staging"

for rid in "${rids[@]}"; do
  echo "Publishing $rid ..."
  started=$SECONDS
  if [ "$rid" = linux-x64 ]; then
    # Every warning is listed on its own, and as an error (the build's warnings are errors).
    dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -p:TrimmerSingleWarn=false \
      -p:AheadOfTimeCode=false -p:DebugType=none -p:DebugSymbols=false \
      -o "$staging/$rid" -v quiet -nologo
    # The executable carries no dependency list; the licences are read off the build's.
    cp "src/BubbleShooter/bin/Release/net10.0/linux-x64/BubbleShooter.deps.json" "$staging/$rid.deps.json"
  else
    # The SDK's own ahead-of-time compile (it targets any platform from here) replaces the
    # build's Linux-only one; no debug symbols in a player's download.
    dotnet publish "$project" -c Release -r "${rid%-il}" --self-contained \
      -p:AheadOfTimeCode=false -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false \
      -o "$staging/$rid" -v quiet -nologo
  fi
  echo "Published $rid in $((SECONDS - started)) s"
done

nuget_root=$(dotnet msbuild "$project" -getProperty:NuGetPackageRoot)
python3 tools/package/assemble.py --version "$version" --staging "$staging" --packages "$nuget_root" --out dist "${rids[@]}"
rm -rf "$staging"
