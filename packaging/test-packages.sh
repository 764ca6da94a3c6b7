#!/usr/bin/env bash
# Builds every package and checks them as a player and an operator would meet them: lintian, the desktop entry
# and AppStream file, the Windows and macOS zips' programs and native libraries; then installs both Debian
# packages into this machine, runs the installed game to the end of a round under X, starts the installed server
# as its unit would, and removes and purges both, checking that nothing is left behind.
#
# Needs root (it installs into this machine) and a Debian or Ubuntu system; skips with a message otherwise.
# Uses the X display in DISPLAY. test.sh calls it.
#
#   test-packages.sh [DIR]     (DIR: check the packages a build.sh run left there instead of building them)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)
started=$(date +%s)

if [ "$(id -u)" != 0 ] || ! command -v dpkg >/dev/null || ! command -v apt-get >/dev/null; then
  echo "packages: skipped: installing the Debian packages needs root on a Debian or Ubuntu system"
  exit 77
fi
[ -n "${DISPLAY:-}" ] || { echo "packages: DISPLAY is not set; test.sh starts an X server for this" >&2; exit 1; }

need=()
for tool in dpkg-deb:dpkg fakeroot:fakeroot strip:binutils zip:zip unzip:unzip lintian:lintian \
            desktop-file-validate:desktop-file-utils appstreamcli:appstream adduser:adduser man:man-db; do
  command -v "${tool%%:*}" >/dev/null || need+=("${tool#*:}")
done
export DEBIAN_FRONTEND=noninteractive
if [ ${#need[@]} -gt 0 ]; then
  echo "packages: installing ${need[*]}"
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
server_pid=""
checks=0
fail() { echo "packages: FAILED: $*" >&2; exit 1; }
ok() { checks=$((checks + 1)); echo "packages: ok: $*"; }
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null
  # Never leave this machine with the packages on it, whatever failed.
  dpkg --purge kesh kesh-server >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
dpkg --purge kesh kesh-server >/dev/null 2>&1 || true

# --- build ---------------------------------------------------------------------------------------------------
if [ -n "${1:-}" ]; then
  out=$(cd "$1" && pwd)
else
  out="$work/out"
  "$here/build.sh" --out "$out" > "$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "packaging/build.sh"; }
fi
game_deb=$(ls "$out"/kesh_*_amd64.deb)
server_deb=$(ls "$out"/kesh-server_*_amd64.deb)
version=$(dpkg-deb -f "$game_deb" Version)
[ "$(dpkg-deb -f "$server_deb" Version)" = "$version" ] || fail "the two packages carry different versions"
built=$(date +%s)
ok "built KESH $version in $((built - started)) s"
for f in "$out"/*; do printf 'packages: size %-40s %6s KiB\n' "$(basename "$f")" "$(( $(stat -c %s "$f") / 1024 ))"; done
printf 'packages: installed size kesh %s KiB, kesh-server %s KiB\n' "$(dpkg-deb -f "$game_deb" Installed-Size)" \
  "$(dpkg-deb -f "$server_deb" Installed-Size)"

# --- the zips --------------------------------------------------------------------------------------------------
# A folder of a build.sh --rid linux-x64 has none; a build of every platform must have them all.
if [ -n "${1:-}" ] && ! ls "$out"/*.zip >/dev/null 2>&1; then
  echo "packages: no zips in $out; their checks are left out"
else
  # starts FILE HEX: FILE exists and begins with those bytes (a program or library of the platform in question).
  starts() {
    [ -f "$1" ] || fail "no $1"
    [ "$(od -An -tx1 -N $(( ${#2} / 2 )) "$1" | tr -d ' \n')" = "$2" ] || fail "$1 is not of the kind wanted"
  }
  pe=4d5a         # MZ
  # arm64 FILE: a Mach-O for the Macs this zip is for: a thin arm64 one (CPU type 0x0100000c), or a universal one
  # with an arm64 slice.
  arm64() {
    [ -f "$1" ] || fail "no $1"
    local bytes slices i
    bytes=$(od -An -tx1 -N 8 "$1" | tr -d ' \n')
    case "$bytes" in
      cffaedfe0c000001) return ;;
      cafebabe*)
        slices=$((16#${bytes:8:8}))
        for i in $(seq 0 $((slices - 1))); do
          [ "$(od -An -tx1 -j $((8 + 20 * i)) -N 4 "$1" | tr -d ' \n')" = 0100000c ] && return
        done ;;
    esac
    fail "$1 is not an arm64 Mach-O (starts $bytes)"
  }
  for z in "$out"/*.zip; do
    d="$work/zips/$(basename "$z" .zip)"
    mkdir -p "$d" && unzip -q "$z" -d "$d"
    [ -f "$d/THIRD-PARTY-NOTICES.txt" ] || fail "$(basename "$z") has no licence notices"
  done
  win="$work/zips/kesh-$version-win-x64"
  for f in kesh.exe raylib.dll libHarfBuzzSharp.dll e_sqlite3.dll coreclr.dll hostfxr.dll; do starts "$win/$f" "$pe"; done
  [ -f "$win/Assets/Fonts/DejaVuSans.ttf" ] || fail "the Windows game has no fonts"
  # The game is a window program there: subsystem 2 in its PE header, not the console's 3.
  pe_at=$(od -An -tu4 -j 60 -N 4 "$win/kesh.exe" | tr -d ' ')
  [ "$(od -An -tu2 -j $((pe_at + 92)) -N 2 "$win/kesh.exe" | tr -d ' ')" = 2 ] || fail "kesh.exe would open a console"
  winserver="$work/zips/kesh-server-$version-win-x64"
  starts "$winserver/kesh-server.exe" "$pe"
  for f in coreclr.dll appsettings.json Ads/house/ads.json; do [ -f "$winserver/$f" ] || fail "the Windows server has no $f"; done
  app="$work/zips/kesh-$version-osx-arm64/KESH.app/Contents"
  for f in kesh libraylib.dylib libHarfBuzzSharp.dylib libe_sqlite3.dylib libcoreclr.dylib; do arm64 "$app/MacOS/$f"; done
  [ -x "$app/MacOS/kesh" ] || fail "the macOS game is not executable in its zip"
  grep -q "<string>$version</string>" "$app/Info.plist" || fail "Info.plist lacks the version"
  starts "$app/Resources/kesh.icns" "$(printf icns | od -An -tx1 | tr -d ' \n')"
  arm64 "$work/zips/kesh-server-$version-osx-arm64/kesh-server"
  ok "Windows and macOS zips hold their programs, native libraries and notices"
fi

# --- lintian -------------------------------------------------------------------------------------------------
lintian --fail-on error --tag-display-limit 0 "$game_deb" "$server_deb" > "$work/lintian.txt" 2>&1 \
  || { cat "$work/lintian.txt" >&2; fail "lintian found errors"; }
ok "lintian: no errors ($(grep -c '^W:' "$work/lintian.txt" || true) warnings)"

# --- install -------------------------------------------------------------------------------------------------
# dpkg -i installs no dependencies: bring in those missing from the archive first, which also proves that
# every package named in Depends exists there.
deps=$( { dpkg-deb -f "$game_deb" Depends; echo ,; dpkg-deb -f "$server_deb" Depends; echo ,; dpkg-deb -f "$server_deb" Pre-Depends; } \
  | tr ',' '\n' | sed -e 's/|.*//' -e 's/(.*)//' -e 's/ //g' | grep -v '^$' | sort -u)
missing=()
for d in $deps; do dpkg -s "$d" >/dev/null 2>&1 || missing+=("$d"); done
if [ ${#missing[@]} -gt 0 ]; then
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || fail "cannot install the dependencies ${missing[*]}"
fi
before=$(find /etc /usr /var/lib /lib -xdev 2>/dev/null | grep -i kesh | sort || true)
dpkg -i "$game_deb" "$server_deb" > "$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "dpkg -i"; }
ok "dpkg -i installed both packages"

# A player's PATH: Debian's games are in /usr/games.
export PATH="$PATH:/usr/games"
[ "$(kesh --version)" = "kesh $version" ] || fail "kesh --version says '$(kesh --version)', not 'kesh $version'"
[ "$(kesh-server --version)" = "kesh-server $version" ] || fail "kesh-server --version says '$(kesh-server --version)'"
ok "kesh --version and kesh-server --version say $version"

man -w kesh >/dev/null 2>&1 && man -w kesh-server >/dev/null 2>&1 || fail "man kesh or man kesh-server finds no page"
# Every option kesh --help lists is in the manual page, so the two cannot drift apart unnoticed.
page=$(zcat /usr/share/man/man6/kesh.6.gz | sed 's/\\-/-/g')
for option in $(kesh --help | grep -oE '^  (-[?a-z], )?--[a-z-]+' | grep -oE -- '--[a-z-]+$'); do
  grep -qE -- "(^|[ \"])$option( |$)" <<<"$page" || fail "the manual page lacks $option"
done
ok "man kesh and man kesh-server; the manual page has every option of kesh --help"

desktop-file-validate /usr/share/applications/org.kesh.game.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net /usr/share/metainfo/org.kesh.game.metainfo.xml > "$work/appstream.txt" 2>&1 \
  || { cat "$work/appstream.txt" >&2; fail "appstreamcli validate"; }
grep -q "<release version=\"$version\"" /usr/share/metainfo/org.kesh.game.metainfo.xml || fail "the AppStream file lacks the release"
icon=$(sed -n 's/^Icon=//p' /usr/share/applications/org.kesh.game.desktop)
for size in 16 24 32 48 64 128 256 512; do
  png="/usr/share/icons/hicolor/${size}x${size}/apps/$icon.png"
  [ "$(od -An -tu1 -j 16 -N 8 "$png" 2>/dev/null | awk '{print $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8}')" = "$size $size" ] \
    || fail "no ${size}x${size} icon $png"
done
ok "desktop entry and AppStream file validate; icons at 16 to 512 pixels"

# --- the installed game, a round to its end ------------------------------------------------------------------
data="$work/player"
mkdir -p "$data"
set +e
timeout 300 kesh --table 4 --autoplay --rounds 1 --seed 7 --data-dir "$data" --setting adsEnabled=false \
  --frame-stats "$work/frames.json" > "$work/game.out" 2>&1
rc=$?
set -e
[ $rc = 0 ] || { cat "$work/game.out" >&2; tail -n 30 "$data"/*.log >&2 2>/dev/null; fail "the installed kesh ended with $rc"; }
grep -qE '"frame_count": [1-9]' "$work/frames.json" 2>/dev/null || fail "the installed kesh drew no frames"
ok "the installed kesh played a round of four to its end"

# --- the installed server, as its unit starts it ---------------------------------------------------------------
unit=/lib/systemd/system/kesh-server.service
field() { sed -n "s/^$1=//p" "$unit" | head -n 1; }
user=$(field User) dir=$(field WorkingDirectory) exec=$(field ExecStart)
[ "$(stat -c %U "$dir")" = "$user" ] || fail "$dir does not belong to $user"
port() { # a free loopback port
  local p
  for p in $(shuf -i 20000-60000 -n 50); do (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }; done
  fail "no free port"
}
http=$(port) silo=$(port)
# The machine running the tests may already have a server on the default ports; the rest is the unit's.
(cd "$dir" && exec runuser -u "$user" -- env $(sed -n 's/^Environment=//p' "$unit") \
  $exec --urls "http://127.0.0.1:$http" --Rooms:SiloPort="$silo" --Rooms:ClusterId="pkgtest-$$" > "$work/server.out" 2>&1) &
server_pid=$!
answer=""
for _ in $(seq 300); do
  answer=$( (exec 3<>"/dev/tcp/127.0.0.1/$http" && printf 'GET /healthz HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3 && cat <&3) 2>/dev/null | tail -n 1) || true
  [ "$answer" = ok ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
[ "$answer" = ok ] || { cat "$work/server.out" >&2; fail "the installed server did not answer /healthz"; }
[ "$(ps -o user= -p "$(pgrep -P "$server_pid" -f kesh-server | head -n 1 || echo "$server_pid")")" = "$user" ] \
  || fail "the server does not run as $user"
grep -q 'house ads from' "$work/server.out" || fail "the installed server found no house ads"
kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
ok "the installed kesh-server answered /healthz as $user in $dir, with its house ads"

# --- remove, then purge --------------------------------------------------------------------------------------
owned=$(dpkg -L kesh kesh-server | sort -u)
dpkg -r kesh kesh-server > "$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "dpkg -r"; }
settings=/etc/kesh-server/appsettings.json
for path in $owned; do
  [ "$path" = "$settings" ] && continue
  # Folders others share stay; one of the packages' own would still show in the search below.
  [ -d "$path" ] && continue
  [ ! -e "$path" ] && [ ! -L "$path" ] || fail "dpkg -r left $path"
done
[ -f "$settings" ] || fail "dpkg -r did not keep $settings"
# What is left is the kept settings and systemd's memory of the service being enabled, as with any Debian service.
left=$(comm -13 <(echo "$before") <(find /etc /usr /var/lib /lib -xdev 2>/dev/null | grep -i kesh | sort) \
  | grep -v -e "^/etc/kesh-server\(/appsettings.json\)\?$" -e '/systemd/' -e '^/var/lib/dpkg/' || true)
[ -z "$left" ] || fail "dpkg -r left: $left"
dpkg --purge kesh kesh-server > "$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "dpkg --purge"; }
left=$(comm -13 <(echo "$before") <(find /etc /usr /var/lib /lib -xdev 2>/dev/null | grep -i kesh | sort) \
  | grep -v '^/var/lib/dpkg/' || true)
[ -z "$left" ] || fail "dpkg --purge left: $left"
ok "dpkg -r kept only $settings; dpkg --purge left nothing"

echo "packages: $checks checks passed in $(( $(date +%s) - started )) s"
