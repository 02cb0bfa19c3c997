#!/usr/bin/env bash
# Builds the installable packages of Halvoren Odontología:
#   linux-x64: a .deb (dependencies declared) and a portable .tar.gz
#   win-x64:   a .zip (built and checked for its native libraries here; not run, no Windows at hand)
# Usage: packaging/build-packages.sh [--out DIR] [--version X.Y.Z] [linux] [windows]
# With no target both are built. The packages land in DIR (default: artifacts/packages).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out="$root/artifacts/packages"
version=""
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --version) version="$2"; shift 2 ;;
    linux|windows) targets+=("$1"); shift ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build-packages: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux windows)

app_project="src/App.Desktop/App.Desktop.csproj"
name="halvoren-odontologia"
exe="HalvorenOdontologia"
if [ -z "$version" ]; then
  version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$app_project" | head -1)
fi
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "build-packages: the version must look like 1.2.3 (found '$version')" >&2; exit 2
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { # rid folder [extra msbuild properties...]
  local rid=$1 dir=$2; shift 2
  echo "Publishing $rid..."
  # Trimmed where safe (TrimmedPackage, see App.Desktop.csproj): the framework only, the
  # application's assemblies and the reflection-heavy libraries kept whole. Every warning of the
  # trimmer must be one that trim-warnings.txt explains.
  # Its own artifacts folder: builds of the tree for tests or benchmarks (other configurations,
  # no runtime identifier) must not mix into the package. The account server, a program of its
  # own that the application runs in-process, is built with and without the runtime identifier on
  # the way; its launcher files come out twice and are not used by the application.
  dotnet publish "$app_project" -c Release -r "$rid" --self-contained true -p:Version="$version" \
    --artifacts-path "$work/artifacts-$rid" \
    -p:ErrorOnDuplicatePublishOutputFiles=false \
    -p:TrimmedPackage=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$dir" -nologo -v:q "$@" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "build-packages: dotnet publish for $rid failed" >&2; exit 1; }
  python3 "$root/packaging/check_trim_warnings.py" "$work/publish-$rid.log" \
    || { echo "build-packages: the trimmed publish for $rid has trim warnings no one explained" >&2; exit 1; }
}

notices() { # folder: the licence notices of every shipped library and font
  local dest=$1
  mkdir -p "$dest"
  python3 "$root/packaging/third_party_notices.py" "$2" "$dest/THIRD-PARTY-NOTICES.txt"
  cp "$root/src/Engine.Desktop/fonts/OFL.txt" "$dest/NotoSans-OFL.txt"
  cp "$root/src/App/packed/licenses/"*.txt "$dest/"
}

build_linux() {
  local pub="$work/linux/lib"
  publish linux-x64 "$pub"
  # .NET's LTTng tracing hook: optional, and it alone would pull in liblttng-ust.
  rm -f "$pub/libcoreclrtraceptprovider.so"

  # The .deb: the program in /usr/lib, the command in /usr/bin, the launcher entry and its icons.
  local pkg="$work/deb"
  mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/doc/$name"
  cp -a "$pub" "$pkg/usr/lib/$name"
  ln -s "../lib/$name/$exe" "$pkg/usr/bin/$name"
  cp "$root/packaging/linux/$name.desktop" "$pkg/usr/share/applications/"
  for png in "$root"/packaging/icons/"$name"-*.png; do
    local size; size=$(basename "$png" .png); size=${size##*-}
    mkdir -p "$pkg/usr/share/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$pkg/usr/share/icons/hicolor/${size}x${size}/apps/$name.png"
  done
  notices "$pkg/usr/share/doc/$name" "$pub"
  cp "$root/packaging/linux/copyright" "$pkg/usr/share/doc/$name/copyright"

  # Libraries the program links against, as Debian resolves them, plus those it opens at run
  # time (OpenGL and X for the window, ALSA for sound, ICU and OpenSSL for .NET).
  local shlibs
  mkdir -p "$work/shl/debian" && printf 'Source: %s\n\nPackage: %s\nArchitecture: amd64\n' "$name" "$name" >"$work/shl/debian/control"
  shlibs=$(cd "$work/shl" && dpkg-shlibdeps -O --ignore-missing-info $(find "$pub" -maxdepth 1 -name '*.so' -printf ' -e%p') -e"$pub/$exe" 2>"$work/shlibdeps.log" | sed -n 's/^shlibs:Depends=//p')
  [ -n "$shlibs" ] || { cat "$work/shlibdeps.log" >&2; echo "build-packages: dpkg-shlibdeps found no dependencies" >&2; exit 1; }
  local runtime_deps="libgl1, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6, libasound2 | libasound2t64, libicu72 | libicu76 | libicu74, libssl3 | libssl3t64, ca-certificates"
  local size_kb; size_kb=$(du -sk "$pkg/usr" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@DEPENDS@/$shlibs, $runtime_deps/" -e "s/@SIZE@/$size_kb/" \
    "$root/packaging/linux/control" >"$pkg/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$out/${name}_${version}_amd64.deb" >/dev/null
  echo "  $out/${name}_${version}_amd64.deb"

  # The portable archive: the same program with the command, the entry and the icons beside it.
  local tar="$work/tar/$name-$version-linux-x64"
  mkdir -p "$tar"
  cp -a "$pub" "$tar/lib"
  ln -s "lib/$exe" "$tar/$name"
  cp "$root/packaging/linux/$name.desktop" "$tar/"
  cp -a "$root/packaging/icons" "$tar/icons"
  rm -f "$tar/icons/$name.ico"
  notices "$tar/licenses" "$pub"
  cp "$root/packaging/linux/README-portable.txt" "$tar/README.txt"
  tar -C "$work/tar" -czf "$out/$name-$version-linux-x64.tar.gz" "$name-$version-linux-x64"
  echo "  $out/$name-$version-linux-x64.tar.gz"
}

build_windows() {
  local pub="$work/win/$name-$version-win-x64"
  publish win-x64 "$pub" -p:ApplicationIcon="$root/packaging/icons/$name.ico"
  mv "$pub/$exe.exe" "$pub/$name.exe"
  notices "$pub/licenses" "$pub"
  echo "Checking the Windows build's native libraries..."
  python3 "$root/packaging/check_windows_natives.py" "$pub" | tee "$pub/NATIVE-LIBRARIES.txt"
  (cd "$work/win" && rm -f "$out/$name-$version-win-x64.zip" && python3 -m zipfile -c "$out/$name-$version-win-x64.zip" "$name-$version-win-x64")
  echo "  $out/$name-$version-win-x64.zip"
}

for t in "${targets[@]}"; do "build_$t"; done
echo "Packages in $out:"
ls -l "$out" | awk 'NR > 1 {printf "  %8.1f MiB  %s\n", $5 / 1048576, $9}'
