#!/usr/bin/env bash
# Installs the built .deb as a user's machine would have it, runs the installed command headless
# on a short script and on a tour of the model viewer, a video and the AR viewer as an ordinary
# user, upgrades the package and checks that the user's data came
# through intact, then removes the package again. Needs root (apt-get) and the packages built by
# build-packages.sh.
# Usage: packaging/check-installed.sh [PACKAGES_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
dir=$(realpath "${1:-artifacts/packages}")
name="halvoren-odontologia"
deb=$(ls "$dir"/${name}_*_amd64.deb | head -1)
version=$(dpkg-deb -f "$deb" Version)
user="halvoren-check"
work=$(mktemp -d)
chmod 755 "$work"
cleanup() {
  apt-get remove -y -qq "$name" >/dev/null 2>&1 || true
  userdel -r "$user" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
export DEBIAN_FRONTEND=noninteractive

step() { echo "package check: $*"; }
fail() { echo "package check FAILED: $*" >&2; exit 1; }

id "$user" >/dev/null 2>&1 || useradd -m "$user"
cp "$root/tests/scripts/login-form.txt" "$work/script.txt"
cp "$root/packaging/installed-tour.txt" "$work/tour.txt"
chmod 644 "$work/script.txt" "$work/tour.txt"
as_user() { su "$user" -s /bin/bash -c "cd ~ && $*"; }

step "installing $(basename "$deb")"
apt-get install -y -qq "$deb" >"$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "apt-get install"; }
[ -x /usr/bin/$name ] || fail "no /usr/bin/$name"
[ -f /usr/share/applications/$name.desktop ] || fail "no desktop entry"
for size in 16 32 48 256; do
  [ -f /usr/share/icons/hicolor/${size}x${size}/apps/$name.png ] || fail "no ${size}x${size} icon"
done
if command -v desktop-file-validate >/dev/null; then desktop-file-validate /usr/share/applications/$name.desktop || fail "desktop entry"; fi

step "running the installed command"
[ "$(as_user "$name --version")" = "Halvoren Odontología $version" ] || fail "--version"
as_user "timeout 120 $name --headless --script $work/script.txt" >"$work/run1.log" 2>&1 || { cat "$work/run1.log"; fail "first run"; }
data=$(as_user 'echo ${XDG_DATA_HOME:-$HOME/.local/share}/HalvorenOdontologia')
[ -d "$data" ] || fail "no data folder at the XDG place"
[ -f "$data/camera-permission" ] || fail "the first run's answers were not kept"
# The trimmed build's libraries at work: a model, a video, the AR viewer on the simulated camera.
as_user "HALVOREN_Camera__Source=synthetic:EnciaSana:6 timeout 180 $name --headless --start-scene Modelos3D --script $work/tour.txt" >"$work/tour.log" 2>&1 || { cat "$work/tour.log"; fail "the model, video and AR tour"; }
[ -s "$data/preferences.json" ] || fail "the tour's preferences were not written"
before=$(cd "$data" && find . -path ./logs -prune -o -type f -print | sort | xargs sha256sum)

step "upgrading to a newer package"
next="${version%.*}.$(( ${version##*.} + 1 ))"
dpkg-deb -R "$deb" "$work/next"
sed -i "s/^Version: .*/Version: $next/" "$work/next/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$work/next" "$work/${name}_${next}_amd64.deb" >/dev/null
apt-get install -y -qq "$work/${name}_${next}_amd64.deb" >"$work/apt2.log" 2>&1 || { cat "$work/apt2.log"; fail "upgrade"; }
[ "$(dpkg-query -W -f '${Version}' $name)" = "$next" ] || fail "the upgrade did not take"
after=$(cd "$data" && find . -path ./logs -prune -o -type f -print | sort | xargs sha256sum)
[ "$before" = "$after" ] || fail "the upgrade changed the user's data"
# The second run opens straight past the questions answered the first time, so it runs its own check.
printf 'wait-scene Login 30\nexpect-interactable Canvas/Formularios/PanelLogin/Entrar false\nquit\n' >"$work/again.txt"
chmod 644 "$work/again.txt"
as_user "timeout 120 $name --headless --script $work/again.txt" >"$work/run2.log" 2>&1 || { cat "$work/run2.log"; fail "run after the upgrade"; }

step "removing the package"
apt-get remove -y -qq "$name" >/dev/null 2>&1 || fail "apt-get remove"
[ ! -e /usr/bin/$name ] || fail "/usr/bin/$name left behind"
[ -d "$data" ] || fail "removing the program removed the user's data"
step "passed ($version installed, upgraded to $next with the data intact, removed)"
