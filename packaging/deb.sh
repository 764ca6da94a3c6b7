#!/usr/bin/env bash
# Lays out and builds one Debian package from a linux-x64 publish.
#
#   deb.sh kesh|kesh-server VERSION PUBLISH_DIR OUT_DIR
set -euo pipefail
name=$1 version=$2 publish=$3 out=$4
here=$(cd "$(dirname "$0")" && pwd)
src="$here/deb/$name"
# The release date is the commit's, so that two builds of one commit make the same package.
epoch=${SOURCE_DATE_EPOCH:-$(git -C "$here" log -1 --format=%ct 2>/dev/null || date +%s)}
day=$(date -u -d "@$epoch" +%Y-%m-%d)
stamp=$(date -u -R -d "@$epoch")
root="$(dirname "$publish")/deb-$name"
rm -rf "$root"
mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/share/doc/$name" "$root/usr/share/lintian/overrides"

subst() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$day/g" "$1"; }

cp -a "$publish" "$root/usr/lib/$name"
# The libraries from NuGet packages come with their symbols; the runtime's own are stripped already.
for lib in libraylib.so libHarfBuzzSharp.so libe_sqlite3.so; do
  if [ -f "$root/usr/lib/$name/$lib" ]; then strip --strip-unneeded --remove-section=.comment "$root/usr/lib/$name/$lib"; fi
done
mv "$root/usr/lib/$name/THIRD-PARTY-NOTICES.txt" "$root/usr/share/doc/$name/THIRD-PARTY-NOTICES.txt"
gzip -9n "$root/usr/share/doc/$name/THIRD-PARTY-NOTICES.txt"

case "$name" in
  kesh)
    section=6
    # Debian's games live in /usr/games, which is on every player's PATH.
    mkdir -p "$root/usr/games"
    ln -s "../lib/kesh/kesh" "$root/usr/games/kesh"
    # The same DejaVu fonts as Debian's own: share them rather than ship a second copy.
    for font in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
      ln -sf "../../../../share/fonts/truetype/dejavu/$font" "$root/usr/lib/kesh/Assets/Fonts/$font"
    done
    install -D -m 0644 "$src/org.kesh.game.desktop" "$root/usr/share/applications/org.kesh.game.desktop"
    mkdir -p "$root/usr/share/metainfo"
    subst "$src/org.kesh.game.metainfo.xml" > "$root/usr/share/metainfo/org.kesh.game.metainfo.xml"
    for png in "$here"/icons/kesh-*.png; do
      size=${png##*-}; size=${size%.png}
      install -D -m 0644 "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/kesh.png"
    done
    ;;
  kesh-server)
    section=8
    mkdir -p "$root/usr/bin"
    ln -s "../lib/kesh-server/kesh-server" "$root/usr/bin/kesh-server"
    # The settings live in /etc, where dpkg keeps an operator's changes; the program finds them beside itself.
    install -D -m 0644 "$publish/appsettings.json" "$root/etc/kesh-server/appsettings.json"
    rm "$root/usr/lib/$name/appsettings.json"
    ln -s /etc/kesh-server/appsettings.json "$root/usr/lib/$name/appsettings.json"
    install -D -m 0644 "$src/kesh-server.service" "$root/lib/systemd/system/kesh-server.service"
    # Made the server's own, and closed to others, by postinst.
    install -d -m 0755 "$root/var/lib/kesh-server"
    install -m 0644 "$src/conffiles" "$root/DEBIAN/conffiles"
    for script in postinst prerm postrm; do install -m 0755 "$src/$script" "$root/DEBIAN/$script"; done
    ;;
  *) echo "deb.sh: no package '$name'" >&2; exit 2 ;;
esac

mkdir -p "$root/usr/share/man/man$section"
subst "$src/$name.$section" | gzip -9n > "$root/usr/share/man/man$section/$name.$section.gz"
subst "$here/deb/copyright" | sed -e "s/@NAME@/$name/g" -e "s/@YEAR@/$(date -u -d "@$epoch" +%Y)/g" > "$root/usr/share/doc/$name/copyright"
printf '%s (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- KESH developers <developers@kesh.example>  %s\n' \
  "$name" "$version" "$version" "$stamp" | gzip -9n > "$root/usr/share/doc/$name/changelog.gz"
sed "s/@NAME@/$name/g" "$here/deb/lintian-overrides" > "$root/usr/share/lintian/overrides/$name"

# Ordinary modes whatever the publish left: programs 0755, the rest 0644.
find "$root" -path "$root/DEBIAN" -prune -o -type d -exec chmod 0755 {} +
find "$root" -path "$root/DEBIAN" -prune -o -type f -exec chmod 0644 {} +
for program in "$name" createdump; do
  if [ -f "$root/usr/lib/$name/$program" ]; then chmod 0755 "$root/usr/lib/$name/$program"; fi
done
find "$root" -path "$root/DEBIAN" -prune -o -newermt "@$epoch" -exec touch -h -d "@$epoch" {} +

size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
subst "$src/control" | sed "s/@SIZE@/$size/" > "$root/DEBIAN/control"
(cd "$root" && find . -path ./DEBIAN -prune -o -path ./etc -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) \
  > "$root/DEBIAN/md5sums"
chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

deb="$out/${name}_${version}_amd64.deb"
fakeroot dpkg-deb -Zxz --build "$root" "$deb" >/dev/null
echo "deb.sh: $deb ($(du -h "$deb" | cut -f1))"
