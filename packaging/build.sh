#!/usr/bin/env bash
# Builds every package of KESH: self-contained publishes of the game (kesh) and the room server (kesh-server)
# for linux-x64, win-x64 and osx-arm64; Debian packages of both for linux-x64; zips for Windows and macOS (the
# macOS game as an .app bundle). Needs only the .NET SDK, plus dpkg-deb and fakeroot for the Debian packages
# and zip for the zips.
#
#   packaging/build.sh [--out DIR] [--rid RID]...     (default: artifacts/packages, every RID)
#
# The version is the build's own (Directory.Build.props, or the git tag on this commit); every program and
# package of one run carries the same one.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)
out="$root/artifacts/packages"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    --rid) rids+=("$2"); shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "build.sh: no packages for '$rid'" >&2; exit 2 ;; esac
done

need=()
for tool in "${rids[@]}"; do
  case "$tool" in
    linux-x64) command -v dpkg-deb >/dev/null || need+=(dpkg-deb); command -v fakeroot >/dev/null || need+=(fakeroot)
      command -v strip >/dev/null || need+=(strip) ;;
    *) command -v zip >/dev/null || need+=(zip) ;;
  esac
done
if [ ${#need[@]} -gt 0 ]; then
  echo "build.sh: missing $(printf '%s\n' "${need[@]}" | sort -u | tr '\n' ' ')(Debian: apt-get install dpkg fakeroot binutils zip)" >&2
  exit 1
fi

work="$root/artifacts/packaging"
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
mkdir -p "$out" "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild "$root/src/Kesh.Desktop/Kesh.Desktop.csproj" -nologo -t:KeshVersionFromGit -getProperty:Version)
version=${version//[[:space:]]/}
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(\.[0-9]+)?$ ]] || { echo "build.sh: odd version '$version'" >&2; exit 1; }
echo "build.sh: KESH $version for ${rids[*]}"

# publish PROJECT RID DIR: one self-contained program, its licence notices beside it.
publish() {
  local project=$1 rid=$2 dir=$3
  local extra=()
  # Ahead-of-time code for the game's own assemblies: its first frame came about 15% sooner (1.12 s to 0.95 s,
  # median of 7, under Xvfb) for 10 MB more. The server starts once a deployment and goes without.
  [ "$project" = Kesh.Desktop ] && extra+=(-p:PublishReadyToRun=true)
  rm -rf "$dir"
  # A private artifacts folder keeps the RID-specific restore out of the developer's bin/ and obj/.
  dotnet publish "$root/src/$project/$project.csproj" -c Release -r "$rid" --self-contained true \
    -p:Version="$version" -p:DebugType=embedded "${extra[@]}" \
    --artifacts-path "$work/artifacts" -o "$dir" -nologo -v quiet
  # The LTTng trace provider is only loaded when LTTng is installed; no one traces a shipped game with it.
  rm -f "$dir/libcoreclrtraceptprovider.so"
  "$here/notices.sh" "$dir" "$rid" "$nuget" > "$dir/THIRD-PARTY-NOTICES.txt"
}

for rid in "${rids[@]}"; do
  publish Kesh.Desktop "$rid" "$work/$rid/kesh"
  publish Kesh.RoomServer "$rid" "$work/$rid/kesh-server"
done

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64)
      "$here/deb.sh" kesh "$version" "$work/linux-x64/kesh" "$out"
      "$here/deb.sh" kesh-server "$version" "$work/linux-x64/kesh-server" "$out"
      ;;
    win-x64)
      "$here/zip.sh" windows "$version" "$work/win-x64" "$out"
      ;;
    osx-arm64)
      "$here/zip.sh" macos "$version" "$work/osx-arm64" "$out"
      ;;
  esac
done
echo "build.sh: packages in $out"
ls -l "$out"
