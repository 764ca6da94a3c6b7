#!/usr/bin/env bash
# Prints the licence notices of everything a self-contained publish bundles: the .NET runtime packs, every NuGet
# package in its deps.json (with the package's own licence and notice files), the native libraries inside them,
# the fonts, and the full text of each licence named. Fails when a package's licence has no text here.
#
#   notices.sh PUBLISH_DIR RID NUGET_PACKAGES_DIR
set -euo pipefail
dir=$1 rid=$2 nuget=$3
here=$(cd "$(dirname "$0")" && pwd)
deps=$(ls "$dir"/*.deps.json)

# "Name/Version" of each library of a type, from the pretty-printed deps.json the SDK writes.
libraries() {
  awk -v kind="$1" '
    /^  "libraries": \{/ { inside = 1; next }
    inside && /^  [}]/ { inside = 0 }
    inside && /^    "[^"]+": \{/ { name = $1; gsub(/[":]/, "", name) }
    inside && $0 ~ "\"type\": \"" kind "\"" { print name }' "$deps"
}

manifest_field() { # FIELD FILE
  sed -n "s:.*<$1[^>]*>\([^<]*\)</$1>.*:\1:p" "$2" | head -n 1
}

rule() { printf '\n%s\n%s\n\n' "================================================================================" "$1"; }

echo "THIRD-PARTY NOTICES"
echo
echo "KESH ($(basename "$deps" .deps.json), $rid) bundles the components below. Each is used under the licence"
echo "named with it; the full texts of those licences are at the end."

licences=()
declare -A seen=()
# show FILE LABEL: a notice file in full the first time, and by reference after that (the same file comes
# with dozens of packages).
show() {
  local sum
  sum=$(md5sum <"$1" | cut -d' ' -f1)
  if [ -n "${seen[$sum]:-}" ]; then
    echo "$(basename "$1"): the same text as given with ${seen[$sum]} above."
  else
    seen[$sum]=$2
    cat "$1"
    echo
  fi
}
while IFS= read -r lib; do
  id=${lib%/*} version=${lib#*/}
  pack="$nuget/$(tr 'A-Z' 'a-z' <<<"${id#runtimepack.}")/$version"
  [ -d "$pack" ] || { echo "notices.sh: no package folder $pack" >&2; exit 1; }
  rule "${id#runtimepack.} $version (the .NET runtime)"
  for f in "$pack"/LICENSE.* "$pack"/LICENSE "$pack"/THIRD-PARTY-NOTICES.*; do [ -f "$f" ] && show "$f" "${id#runtimepack.}"; done
done < <(libraries runtimepack)

while IFS= read -r lib; do
  id=${lib%/*} version=${lib#*/}
  pack="$nuget/$(tr 'A-Z' 'a-z' <<<"$id")/$version"
  # The package's own manifest, the one XML file NuGet keeps beside it.
  manifest=$(find "$pack" -maxdepth 1 -name '*.nu[s]pec' 2>/dev/null | head -n 1 || true)
  [ -n "$manifest" ] || { echo "notices.sh: no package manifest for $lib in $pack" >&2; exit 1; }
  expression=$(manifest_field license "$manifest")
  rule "$id $version"
  [ -n "$(manifest_field copyright "$manifest")" ] && echo "$(manifest_field copyright "$manifest")"
  [ -n "$(manifest_field projectUrl "$manifest")" ] && echo "Project: $(manifest_field projectUrl "$manifest")"
  own=$(find "$pack" -maxdepth 1 -type f \( -iname 'license*' -o -iname 'third-party-notices*' -o -iname 'notice*' \) | sort)
  if [ -n "$expression" ]; then
    echo "License: $expression"
    for name in ${expression// OR / } ; do
      name=${name//[()]/}
      [ "$name" = AND ] && continue
      [ -f "$here/licenses/$name.txt" ] || { echo "notices.sh: no licence text for '$name' ($lib)" >&2; exit 1; }
      licences+=("$name")
    done
  elif [ -n "$own" ]; then
    echo "License: as below"
  else
    echo "notices.sh: $lib names no licence and ships none" >&2
    exit 1
  fi
  for f in $own; do echo; show "$f" "$id $version"; done
done < <(libraries package)

if ls "$dir" | grep -q raylib; then
  rule "Native libraries"
  cat "$here/licenses/native.txt"
fi
if [ -f "$dir/Assets/Fonts/LICENSE.txt" ]; then
  rule "DejaVu fonts (Assets/Fonts)"
  cat "$dir/Assets/Fonts/LICENSE.txt"
fi
for name in $(printf '%s\n' "${licences[@]}" | sort -u); do
  rule "Licence text: $name"
  cat "$here/licenses/$name.txt"
done
