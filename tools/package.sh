#!/usr/bin/env bash
# Publishes the game as self-contained builds, one archive per platform, into dist/:
#   BubbleShooter-<version>-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.tar.gz, -osx-x64.tar.gz
# Each holds the game with its own .NET runtime, its assets and native libraries, a README for
# players, the icon for the platform and the licences of what it ships.
#   tools/package.sh              every platform
#   tools/package.sh linux-x64    only the named ones
#   tools/package.sh linux-x64-native
#                                 a trial build compiled to machine code ahead of time (NativeAOT);
#                                 not among the defaults: the wallet's libraries still report
#                                 trimming warnings, which it prints
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project=src/BubbleShooter/BubbleShooter.csproj
all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} linux-x64-native " in *" $rid "*) ;; *) echo "package.sh: unknown platform '$rid' (one of: ${all[*]} linux-x64-native)" >&2; exit 2 ;; esac
done
# The native build lists no libraries of its own: its licences are read off the IL build's.
case " ${rids[*]} " in *" linux-x64-native "*) case " ${rids[*]} " in *" linux-x64 "*) ;; *) rids=(linux-x64 "${rids[@]}") ;; esac ;; esac

version=$(dotnet msbuild "$project" -getProperty:Version)
staging=dist/.staging
rm -rf "$staging"
mkdir -p "$staging"

for rid in "${rids[@]}"; do
  echo "Publishing $rid ..."
  if [ "$rid" = linux-x64-native ]; then
    # The third-party libraries' trimming warnings are printed, not made errors: this build is a trial.
    dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -p:TreatWarningsAsErrors=false \
      -p:AheadOfTimeCode=false -p:DebugType=none -p:DebugSymbols=false \
      -o "$staging/$rid" -v quiet -nologo
    continue
  fi
  # The SDK's own ahead-of-time compile (it targets any platform from here) replaces the
  # build's Linux-only one; no debug symbols in a player's download.
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:AheadOfTimeCode=false -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false \
    -o "$staging/$rid" -v quiet -nologo
done

nuget_root=$(dotnet msbuild "$project" -getProperty:NuGetPackageRoot)
python3 tools/package/assemble.py --version "$version" --staging "$staging" --packages "$nuget_root" --out dist "${rids[@]}"
rm -rf "$staging"
