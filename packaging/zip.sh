#!/usr/bin/env bash
# Zips the Windows or macOS publishes of the game and the server. The macOS game goes in as KESH.app.
# Neither is signed.
#
#   zip.sh windows|macos VERSION RID_WORK_DIR OUT_DIR     (RID_WORK_DIR holds kesh/ and kesh-server/)
set -euo pipefail
os=$1 version=$2 work=$3 out=$4
here=$(cd "$(dirname "$0")" && pwd)
stage="$work/zip"
rm -rf "$stage"
mkdir -p "$stage"

# icns PNG...: an Apple icon file whose entries are the PNGs themselves (128, 256 and 512 pixels).
icns() {
  local body type png
  body=$(mktemp)
  for png in "$@"; do
    case "$(basename "$png")" in kesh-128.png) type=ic07 ;; kesh-256.png) type=ic08 ;; kesh-512.png) type=ic09 ;; esac
    { printf '%s' "$type"; be32 $(( $(stat -c %s "$png") + 8 )); cat "$png"; } >> "$body"
  done
  printf 'icns'; be32 $(( $(stat -c %s "$body") + 8 )); cat "$body"
  rm -f "$body"
}
be32() { printf "\\x$(printf %02x $(( $1 >> 24 & 255 )))\\x$(printf %02x $(( $1 >> 16 & 255 )))\\x$(printf %02x $(( $1 >> 8 & 255 )))\\x$(printf %02x $(( $1 & 255 )))"; }

case "$os" in
  windows)
    rid=win-x64
    cp -a "$work/kesh" "$stage/kesh"
    cp -a "$work/kesh-server" "$stage/kesh-server"
    note="Start kesh.exe. This build is not signed: Windows may warn before its first start (More info, then Run anyway)."
    ;;
  macos)
    rid=osx-arm64
    app="$stage/kesh/KESH.app/Contents"
    mkdir -p "$app/Resources"
    cp -a "$work/kesh" "$app/MacOS"
    sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" > "$app/Info.plist"
    icns "$here/icons/kesh-128.png" "$here/icons/kesh-256.png" "$here/icons/kesh-512.png" > "$app/Resources/kesh.icns"
    cp -a "$work/kesh-server" "$stage/kesh-server"
    note="Open KESH.app. This build is not signed: the first time, Control-click it and choose Open (or run: xattr -dr com.apple.quarantine KESH.app)."
    ;;
  *) echo "zip.sh: no zips for '$os'" >&2; exit 2 ;;
esac

for program in kesh kesh-server; do
  printf 'KESH %s for %s (%s)\n\n%s\n\nThe licences of the bundled components are in THIRD-PARTY-NOTICES.txt.\n' \
    "$version" "$os" "$rid" "$([ $program = kesh ] && echo "$note" || echo "Start kesh-server; it listens on http://127.0.0.1:5180 and reads appsettings.json beside it. Not signed.")" \
    > "$stage/$program/README.txt"
  [ "$os" = macos ] && [ $program = kesh ] && cp "$app/MacOS/THIRD-PARTY-NOTICES.txt" "$stage/kesh/THIRD-PARTY-NOTICES.txt"
  zip="$out/$program-$version-$rid.zip"
  rm -f "$zip"
  (cd "$stage/$program" && zip -q -r -X -9 "$zip" .)
  echo "zip.sh: $zip ($(du -h "$zip" | cut -f1))"
done
