#!/usr/bin/env bash
# Builds the packages of a release, each self-contained (a player needs no .NET):
#
#   ./release.sh VERSION [--out DIR] [--only PARTS]
#
#   quibblestar_VERSION_amd64.deb              the game for Debian and Ubuntu (x64)
#   quibblestar-VERSION-linux-x64.tar.gz       the game for any Linux (x64), to unpack anywhere
#   quibblestar-VERSION-win-x64.zip            the game for Windows (x64)
#   quibblestar-VERSION-macos-arm64.zip        Quibblestar.app for macOS (Apple silicon)
#   quibblestar-server-VERSION-linux-x64.tar.gz  the room service alone, with its systemd unit
#
# VERSION is MAJOR.MINOR.PATCH; it is stamped into every build (the settings screen, --version,
# the hello) and every package. DIR defaults to artifacts/release/VERSION. PARTS is a comma list
# of linux (the .deb and the tarball), windows, macos and server; all by default.
# Needs the .NET SDK (the other platforms' runtime packs come from NuGet), dpkg-deb, zip and tar.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

die() { printf 'release.sh: %s\n' "$*" >&2; exit 1; }
say() { printf '%s\n' "$*" >&2; }

version="" out="" only="linux,windows,macos,server"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || die "--out needs a folder"; out=$2; shift 2 ;;
    --only) [ $# -ge 2 ] || die "--only needs a list"; only=$2; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) die "unknown option $1" ;;
    *) [ -z "$version" ] || die "one version only"; version=$1; shift ;;
  esac
done
[ -n "$version" ] || die "usage: ./release.sh VERSION [--out DIR] [--only linux,windows,macos,server]"
# Three whole numbers: what every package format and the service's version check read alike.
[[ "$version" =~ ^(0|[1-9][0-9]{0,8})\.(0|[1-9][0-9]{0,8})\.(0|[1-9][0-9]{0,8})$ ]] \
  || die "VERSION must be MAJOR.MINOR.PATCH, e.g. 1.4.0 (not \"$version\")"
for part in ${only//,/ }; do
  case "$part" in linux|windows|macos|server) ;; *) die "unknown part \"$part\" (linux, windows, macos, server)" ;; esac
done
wants() { [[ ",$only," == *",$1,"* ]]; }

for tool in dotnet tar; do command -v "$tool" >/dev/null || die "$tool is needed"; done
wants linux && { command -v dpkg-deb >/dev/null || die "dpkg-deb is needed for the .deb (Debian's dpkg package)"; }
{ wants windows || wants macos; } && { command -v zip >/dev/null || die "zip is needed for the Windows and macOS packages (Debian's zip package)"; }

out=${out:-artifacts/release/$version}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/quibblestar-release.XXXXXX")
trap 'rm -rf "$work"' EXIT
icon=src/Quibblestar/resources/Sprites/Icons/star.png

# One self-contained publish. The game's builds are trimmed where that is safe and leave out
# what only an operator's room service loads (src/Quibblestar/Quibblestar.csproj says what).
publish() { # project rid dir [extra msbuild arguments]
  local project=$1 rid=$2 dir=$3; shift 3
  say "Publishing $(basename "$project" .csproj) for $rid..."
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v q \
    -p:Version="$version" -o "$dir" "$@" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; die "publishing $project for $rid failed"; }
}

# What a player's package does without: the room service's own launcher (the game starts its
# service inside itself), the native libraries' debugging symbols (over 100 MB on Windows) and
# the runtime's LTTng tracing provider, which only a tracing session loads.
slim_game() { # dir
  rm -f "$1"/Quibblestar.Server "$1"/Quibblestar.Server.exe "$1"/Quibblestar.Server.runtimeconfig.json "$1"/Quibblestar.Server.deps.json
  rm -f "$1"/libSkiaSharp.pdb "$1"/libHarfBuzzSharp.pdb "$1"/libcoreclrtraceptprovider.so
}

publish_game() { # rid dir
  publish src/Quibblestar/Quibblestar.csproj "$1" "$2" -p:PublishPackage=true
  slim_game "$2"
  [ -f "$2/resources/LICENSES/README.md" ] || die "the game's build of $1 lacks the resources' licences"
}

# A zip of one folder, unix permissions kept (the macOS program must stay executable).
zip_folder() { # parent name zipfile
  rm -f "$3"
  (cd "$1" && zip -q -r -X -y "$3" "$2")
}

if wants linux; then
  game=$work/linux-x64/quibblestar-$version-linux-x64
  publish_game linux-x64 "$game"
  chmod 755 "$game/Quibblestar"
  tar -C "$(dirname "$game")" --owner=0 --group=0 --numeric-owner -czf "$out/quibblestar-$version-linux-x64.tar.gz" "$(basename "$game")"

  root=$work/deb
  mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/applications" \
    "$root/usr/share/icons/hicolor/256x256/apps" "$root/usr/share/doc/quibblestar"
  cp -a "$game" "$root/usr/lib/quibblestar"
  # Relative, so the launcher works wherever the package's tree is unpacked.
  ln -s ../lib/quibblestar/Quibblestar "$root/usr/bin/quibblestar"
  install -m 644 packaging/linux/quibblestar.desktop "$root/usr/share/applications/quibblestar.desktop"
  install -m 644 "$icon" "$root/usr/share/icons/hicolor/256x256/apps/quibblestar.png"
  {
    echo "Quibblestar $version"
    echo
    echo "The fonts and pictures the game ships are under their own licences, listed below and kept"
    echo "with the game in /usr/lib/quibblestar/resources/LICENSES/."
    for f in "$game"/resources/LICENSES/*; do
      echo; echo "==> $(basename "$f") <=="; echo; cat "$f"
    done
  } > "$root/usr/share/doc/quibblestar/copyright"
  find "$root/usr" -type d -exec chmod 755 {} +
  find "$root/usr" -type f -exec chmod 644 {} +
  chmod 755 "$root/usr/lib/quibblestar/Quibblestar" "$root/usr/lib/quibblestar/createdump"
  size=$(du -sk --apparent-size "$root/usr" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@INSTALLED_SIZE@/$size/" packaging/linux/control > "$root/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$out/quibblestar_${version}_amd64.deb" >/dev/null
fi

if wants windows; then
  game=$work/win-x64/Quibblestar-$version
  publish_game win-x64 "$game"
  zip_folder "$(dirname "$game")" "$(basename "$game")" "$out/quibblestar-$version-win-x64.zip"
fi

if wants macos; then
  app=$work/macos/Quibblestar.app
  mkdir -p "$app/Contents/Resources"
  publish_game osx-arm64 "$app/Contents/MacOS"
  chmod 755 "$app/Contents/MacOS/Quibblestar"
  sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  # The icon as an .icns holding the one 256-pixel PNG (type ic08).
  be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }
  png_size=$(stat -c %s "$icon")
  { printf 'icns'; be32 $((png_size + 16)); printf 'ic08'; be32 $((png_size + 8)); cat "$icon"; } > "$app/Contents/Resources/Quibblestar.icns"
  zip_folder "$work/macos" Quibblestar.app "$out/quibblestar-$version-macos-arm64.zip"
fi

if wants server; then
  service=$work/server/quibblestar-server-$version-linux-x64
  # Kept whole: a cluster's nodes exchange messages that name types, which trimming cannot see.
  publish src/Quibblestar.Server/Quibblestar.Server.csproj linux-x64 "$service"
  rm -f "$service/libcoreclrtraceptprovider.so"
  chmod 755 "$service/Quibblestar.Server"
  install -m 644 packaging/server/quibblestar-server.service "$service/quibblestar-server.service"
  install -m 644 packaging/server/appsettings.json "$service/appsettings.example.json"
  install -m 644 src/Quibblestar.Server/README.md "$service/README.md"
  tar -C "$(dirname "$service")" --owner=0 --group=0 --numeric-owner -czf "$out/quibblestar-server-$version-linux-x64.tar.gz" "$(basename "$service")"
fi

say "Packages of $version in $out:"
(cd "$out" && for f in *; do printf '  %-48s %s\n' "$f" "$(du -h --apparent-size "$f" | cut -f1)"; done) >&2
