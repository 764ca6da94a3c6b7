#!/usr/bin/env bash
# Runs every test of KESH. Installs what the window tests need (Xvfb, xdotool, Mesa, a keyring) when missing and
# starts a private X server for them, so a fresh machine with only the .NET SDK is enough.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/x86_64-linux-gnu/dri/llvmpipe_dri.so ] \
  || [ -n "$(ls /usr/lib/*/dri/*swrast* 2>/dev/null)" ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0)
ldconfig -p 2>/dev/null | grep -q 'libXrandr.so.2' || need+=(libxrandr2 libxinerama1 libxcursor1 libxi6)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
# The social login's keyring test runs its own session bus and keyring daemon.
command -v gnome-keyring-daemon >/dev/null 2>&1 || need+=(gnome-keyring)
command -v dbus-daemon >/dev/null 2>&1 && command -v dbus-send >/dev/null 2>&1 || need+=(dbus-daemon dbus-bin)
ldconfig -p 2>/dev/null | grep -q 'libsecret-1.so.0' || need+=(libsecret-1-0)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: missing ${need[*]}; install them (as root: apt-get install ${need[*]}) and run again" >&2
    exit 1
  fi
fi

xvfb_pid=""
redis_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null
  true
}
trap cleanup EXIT
if [ -z "${KESH_TEST_DISPLAY:-}" ]; then
  for n in $(seq 97 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    export DISPLAY=":$n"
    break
  done
else
  export DISPLAY="$KESH_TEST_DISPLAY"
fi
export LIBGL_ALWAYS_SOFTWARE=1

# A private Redis for the cluster tests: loopback only, nothing written to disk.
if [ -z "${KESH_TEST_REDIS:-}" ]; then
  for port in $(seq 16379 16479); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
    redis-server --port "$port" --bind 127.0.0.1 --save '' --appendonly no --protected-mode yes \
      --dir "${TMPDIR:-/tmp}" --logfile '' >/dev/null 2>&1 &
    redis_pid=$!
    for _ in $(seq 50); do
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
      sleep 0.1
    done
    export KESH_TEST_REDIS="127.0.0.1:$port"
    break
  done
fi

dotnet build Kesh.sln -c Release -nologo -v quiet
log=$(mktemp)
set +e
dotnet test Kesh.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{s+=$2} END {print s+0}'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
rm -f "$log"

# The packages, built, installed, played and removed (as root; KESH_TEST_PACKAGES=0 leaves them out).
if [ "${KESH_TEST_PACKAGES:-1}" != 0 ]; then
  set +e
  packaging/test-packages.sh
  prc=$?
  set -e
  case $prc in
    0) passed=$((passed + 1)) ;;
    77) skipped=$((skipped + 1)) ;;
    *) failed=$((failed + 1)); [ "$rc" = 0 ] && rc=$prc ;;
  esac
fi
echo "tests: ${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$rc"
