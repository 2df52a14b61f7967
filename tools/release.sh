#!/usr/bin/env bash
# Builds the downloads of Pairpath into dist/:
#   tools/release.sh [VERSION] [--rid RID]... [--dist DIR]
# VERSION must be the one in Directory.Build.props (the only place it is set); without it that one is used.
# For each target (default: all five) a self-contained build that needs no .NET on the player's machine,
# packed as pairpath-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), then SHA256SUMS over them all
# and RELEASE-NOTES.md.
#   linux-x64     native code (NativeAOT), native libraries beside it, desktop files and install.sh; and
#                 pairpath_VERSION_amd64.deb (the same game under /usr/lib/pairpath, checked with lintian)
#   linux-arm64   NativeAOT as well, cross-linked with clang and the aarch64 GNU toolchain (installed here when
#                 missing); falls back to a single-file build when that cannot be had. Raylib-cs ships no
#                 arm64 raylib: set RAYLIB_LINUX_ARM64=/path/to/libraylib.so (raylib 5.5) to bundle one,
#                 else the game uses the system's raylib 5.5; pairpath_VERSION_arm64.deb only with a bundled raylib
#   win-x64       single file, trimmed, ReadyToRun; the icon, version information and manifest in Pairpath.exe
#   osx-x64, osx-arm64   the same, inside Pairpath.app (Info.plist, Pairpath.icns); ad-hoc signed only
# DEB_MAINTAINER="Name <address>" names the .deb's maintainer. The default address is a placeholder, not a mailbox anyone
# reads: a packager sets their own.
# STORE_URL=https://... bakes the store page that "Rate Pairpath" opens into every download (none without it).
# Each download is checked as far as this machine can: the Linux ones are run (outside the source tree, no SDK on
# PATH; arm64 headless under qemu), the resources of Pairpath.exe are read back, the bundles' Info.plist and
# binaries inspected.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd -P)

all=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
rids=()
dist="$root/dist"
version=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --dist) dist=$2; shift 2 ;;
    -h|--help) sed -n '2,21p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "release.sh: unknown option $1" >&2; exit 2 ;;
    *) version=$1; shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "release.sh: no such target $rid (one of: ${all[*]})" >&2; exit 2 ;; esac
done

props=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
[ -n "$props" ] || { echo "release.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
if [ -n "$version" ] && [ "$version" != "$props" ]; then
  echo "release.sh: asked for $version, but Directory.Build.props says $props; set it there first" >&2
  exit 1
fi
version=$props
grep -q "<release version=\"$version\"" packaging/linux/org.pairpath.Pairpath.metainfo.xml ||
  { echo "release.sh: packaging/linux/org.pairpath.Pairpath.metainfo.xml has no <release version=\"$version\"> entry" >&2; exit 1; }

# Tools: installed from Debian's packages when missing and we may.
need_tool() { # TOOL PACKAGE
  command -v "$1" >/dev/null && return 0
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "release.sh: installing $2 (for $1)" >&2
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$2"; } >/dev/null 2>&1 || true
  fi
  command -v "$1" >/dev/null
}
need_tool objdump binutils || { echo "release.sh: objdump is needed" >&2; exit 1; }
case " ${rids[*]} " in *" win-x64 "*)
  need_tool zip zip && need_tool wrestool icoutils && need_tool exiftool libimage-exiftool-perl ||
    { echo "release.sh: zip, wrestool (icoutils) and exiftool are needed for the Windows download" >&2; exit 1; } ;;
esac
case " ${rids[*]} " in *" osx-"*)
  need_tool llvm-objdump llvm || { echo "release.sh: llvm-objdump is needed to check the macOS binaries" >&2; exit 1; } ;;
esac
case " ${rids[*]} " in *" linux-"*)
  need_tool dpkg-deb dpkg && need_tool lintian lintian ||
    { echo "release.sh: dpkg-deb and lintian are needed for the Debian package" >&2; exit 1; } ;;
esac
command -v clang >/dev/null || command -v gcc >/dev/null || need_tool clang clang ||
  { echo "release.sh: NativeAOT links with clang or gcc" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"
rm -f "$dist"/pairpath-"$version"-*.tar.gz "$dist"/pairpath-"$version"-*.zip "$dist"/pairpath_"$version"_*.deb "$dist/SHA256SUMS" \
  "$dist/RELEASE-NOTES.md"

# The newest version among the symbols a set of ELF files asks of glibc.
glibc_needed() { "$(command -v llvm-objdump || echo objdump)" -T "$@" 2>/dev/null | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1; }
# The newest deployment target among a set of Mach-O files.
macos_needed() { for f in "$@"; do llvm-objdump --macho --private-headers "$f"; done | awk '$1 == "minos" {print $2}' | sort -uV | tail -n 1; }

# A clang that can link for arm64 Linux: clang itself (any name) and the aarch64 GNU binutils and libraries.
arm64_linker() {
  local c
  need_tool aarch64-linux-gnu-gcc gcc-aarch64-linux-gnu || return 1
  for c in clang clang-19 clang-18 clang-17 clang-16 clang-15 clang-14; do command -v "$c" >/dev/null && { echo "$c"; return 0; }; done
  need_tool clang clang && echo clang
}

publish() { # RID OUT
  local rid=$1 out=$2 flags=(-c Release -r "$1" --self-contained true -p:DebugType=none -p:DebugSymbols=false
    -p:CopyOutputSymbolsToPublishDirectory=false -p:SatelliteResourceLanguages=en)
  local single=(-p:PublishAot=false -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true)
  case "$rid" in
    linux-x64) flags+=(-p:PublishAot=true) ;;
    linux-arm64)
      local cc
      if cc=$(arm64_linker); then
        flags+=(-p:PublishAot=true "-p:CppCompilerAndLinker=$cc" -p:ObjCopyName=aarch64-linux-gnu-objcopy)
      else
        echo "release.sh: no arm64 cross linker here; linux-arm64 is built as a single file instead of native code" >&2
        flags+=("${single[@]}")
      fi ;;
    *) flags+=("${single[@]}") ;;
  esac
  # The store page "Rate Pairpath" opens is baked in at build time; without one the button says there is none.
  [ -z "${STORE_URL:-}" ] || flags+=("-p:StoreUrl=$STORE_URL")
  echo "== $rid: publishing"
  dotnet publish src/Pairpath "${flags[@]}" -o "$out" --nologo -v q -clp:ErrorsOnly
  find "$out" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

readme() { # SYSTEM [GLIBC] [MACOS] > README.txt: the common text and the one system's section (Linux, Windows, macOS)
  sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_GLIBC@/${2:-}/g" -e "s/@MINIMUM_MACOS@/${3:-}/g" packaging/README.txt |
    awk -v keep="$1" '/^(Linux|Windows|macOS)$/ { skip = ($0 != keep) } skip && /^$/ { skip = 0; next } !skip'
}

check_linux() { # STAGED [RUNNER ...]: the download run from its folder with an empty environment
  local staged=$1 got data
  shift
  data=$(mktemp -d)
  mkdir "$data/empty-path"
  got=$(cd /tmp && env -i PATH="$data/empty-path" HOME="$data" "$@" "$staged/Pairpath" --version)
  [ "$got" = "$version" ] || { echo "release.sh: the $(basename "$staged") build says its version is '$got', not $version" >&2; exit 1; }
  (cd /tmp && env -i PATH="$data/empty-path" HOME="$data" "$@" "$staged/Pairpath" --headless --frames 30 --data-dir "$data/save") ||
    { echo "release.sh: the $(basename "$staged") build did not run headless" >&2; exit 1; }
  [ -s "$data/save/save.db" ] || { echo "release.sh: the $(basename "$staged") build kept no save" >&2; exit 1; }
  rm -rf "$data"
}

check_windows() { # EXE
  local exe=$1 info ico
  info=$(exiftool -s -s -s -FileVersion -ProductVersion -Subsystem -ProductName -OriginalFileName "$exe" | tr '\n' '|')
  [ "$info" = "$version.0|$version|Windows GUI|Pairpath|Pairpath.exe|" ] ||
    { echo "release.sh: Pairpath.exe carries '$info', not the version $version, the GUI subsystem, the name and Pairpath.exe as its file" >&2; exit 1; }
  # The manifest read back: per-monitor DPI awareness (version 2 first) for Windows 10 and later.
  wrestool -x --raw --type=24 "$exe" | tr -d '\r' | grep -q '<dpiAwareness[^>]*>PerMonitorV2, PerMonitor</dpiAwareness>' ||
    { echo "release.sh: the manifest of Pairpath.exe declares no per-monitor (V2) DPI awareness" >&2; exit 1; }
  ico="$work/read-back.ico"
  wrestool -x --type=14 "$exe" >"$ico"
  [ -s "$ico" ] && identify "$ico" >/dev/null 2>&1 || { echo "release.sh: Pairpath.exe holds no readable icon" >&2; exit 1; }
  # The icon read back from the executable is the icon we drew: every size, pixel for pixel.
  local frames i
  frames=$(identify -format '%wx%h ' packaging/windows/pairpath.ico)
  [ "$(identify -format '%wx%h ' "$ico")" = "$frames" ] || { echo "release.sh: the icon in Pairpath.exe has other sizes than packaging/windows/pairpath.ico" >&2; exit 1; }
  for i in $(seq 0 $(($(wc -w <<<"$frames") - 1))); do
    [ "$(compare -metric AE "$ico[$i]" "packaging/windows/pairpath.ico[$i]" null: 2>&1)" = 0 ] ||
      { echo "release.sh: image $i of the icon in Pairpath.exe differs from packaging/windows/pairpath.ico" >&2; exit 1; }
  done
}

check_macos() { # RID APP
  local rid=$1 app=$2 arch plist=$2/Contents/Info.plist f
  case "$rid" in osx-x64) arch=x86_64 ;; osx-arm64) arch=arm64 ;; esac
  grep -A1 CFBundleShortVersionString "$plist" | grep -q "<string>$version</string>" ||
    { echo "release.sh: $plist does not carry $version" >&2; exit 1; }
  for f in "$app/Contents/MacOS/Pairpath" "$app"/Contents/MacOS/*.dylib; do
    file -b "$f" | grep -q "Mach-O 64-bit.*$arch" || { echo "release.sh: $f is not a Mach-O $arch binary" >&2; exit 1; }
    # Apple silicon runs no code without a signature; an ad-hoc one is enough once the quarantine is lifted.
    if [ "$arch" = arm64 ] && ! llvm-objdump --macho --private-headers "$f" | grep -q LC_CODE_SIGNATURE; then
      echo "release.sh: $f has no code signature" >&2; exit 1
    fi
  done
  [ -s "$app/Contents/Resources/Pairpath.icns" ] || { echo "release.sh: no icon in the bundle" >&2; exit 1; }
}

# The same sources give the same archives: names sorted, times those of the last commit, no owners.
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
pack() { # NAME: the staged folder NAME as dist/NAME.tar.gz
  tar -C "$work/stage" --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner -cf - "$1" | gzip -n -9 >"$dist/$1.tar.gz"
}

# The Debian changelog, made from the metainfo file's <release> entries (newest first, as they stand there).
deb_changelog() { # MAINTAINER
  awk -v who="$1" '
    function text(s) { gsub(/<[^>]*>/, "", s); gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\047", s); gsub(/&amp;/, "\\&", s); return s }
    function item(s,   n, w, i, line) {
      n = split(text(s), w, /[ \t\n]+/); line = "  *"
      for (i = 1; i <= n; i++) {
        if (w[i] == "") continue
        if (length(line) + 1 + length(w[i]) > 78 && line != "  *") { print line; line = "   " }
        line = line " " w[i]
      }
      print line; items++
    }
    /<release / {
      match($0, /version="[^"]*"/); v = substr($0, RSTART + 9, RLENGTH - 10)
      match($0, /date="[^"]*"/); d = substr($0, RSTART + 6, RLENGTH - 7)
      printf "pairpath (%s) unstable; urgency=medium\n\n", v; items = 0; inrel = 1
    }
    inrel && /<(p|li)>/ { buf = ""; collecting = 1 }
    collecting { buf = buf " " $0; if ($0 ~ /<\/(p|li)>/) { item(buf); collecting = 0 } }
    inrel && /<\/release>|<release [^>]*\/>/ {
      if (!items) print "  * Release " v "."
      printf "\n -- %s  @DATE %s@\n\n", who, d; inrel = 0
    }' packaging/linux/org.pairpath.Pairpath.metainfo.xml |
  while IFS= read -r line; do
    case "$line" in *"@DATE "*) d=${line##*@DATE }; d=${d%@}; printf '%s%s\n' "${line%%@DATE *}" "$(LC_ALL=C date -u -R -d "$d")" ;;
      *) printf '%s\n' "$line" ;; esac
  done | sed -e :a -e '/^\n*$/{$d;N;ba' -e '}'
}

# pairpath_VERSION_ARCH.deb from a staged Linux download: the game under /usr/lib/pairpath, the command
# /usr/games/pairpath (where Debian puts games; on every user's PATH), the desktop files under /usr/share, the copyright file listing every licence; checked by lintian.
make_deb() { # RID STAGED
  local rid=$1 staged=$2 arch strip root deb size f notices maintainer=${DEB_MAINTAINER:-The Pairpath developers <developers@pairpath.org>}
  case "$rid" in linux-x64) arch=amd64; strip=strip ;; linux-arm64) arch=arm64; strip=aarch64-linux-gnu-strip ;; esac
  command -v "$strip" >/dev/null || { echo "release.sh: $strip is needed for the $arch package" >&2; exit 1; }
  echo "== $rid: pairpath_${version}_$arch.deb"
  root="$work/deb/$arch"
  deb="$dist/pairpath_${version}_$arch.deb"
  mkdir -p "$root/DEBIAN" "$root/usr/lib/pairpath" "$root/usr/games" "$root/usr/share/doc/pairpath" "$root/usr/share/man/man6"
  (cd "$staged" && find . -mindepth 1 -maxdepth 1 ! -name share ! -name install.sh ! -name README.txt -exec cp -a {} "$root/usr/lib/pairpath/" \;)
  ln -s ../lib/pairpath/Pairpath "$root/usr/games/pairpath"
  cp -a "$staged/share/." "$root/usr/share/"
  # The launcher runs it by its full path: a session's PATH need not hold /usr/games.
  sed -i 's|^Exec=.*|Exec=/usr/games/pairpath|' "$root/usr/share/applications/pairpath.desktop"
  # Debian ships shared objects without their symbol tables (the bundled ones come with them).
  for f in "$root"/usr/lib/pairpath/*.so; do "$strip" --strip-unneeded --remove-section=.comment --remove-section=.note "$f"; done
  "$strip" --remove-section=.comment "$root/usr/lib/pairpath/Pairpath"
  cp packaging/linux/debian/copyright "$root/usr/share/doc/pairpath/copyright"
  deb_changelog "$maintainer" | gzip -n -9 >"$root/usr/share/doc/pairpath/changelog.gz"
  # The .NET runtime compiled into the game lists the code of others it carries; the copyright file points here.
  # NativeAOT's compiler package when the build used it (its version as restored), else the runtime pack of a
  # single-file build (the newest there is); both carry the same list.
  local packages aot
  packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
  aot=$(sed -n 's:.*"microsoft\.dotnet\.ilcompiler/\([^"]*\)".*:\1:p' src/Pairpath/obj/project.assets.json | head -n 1)
  notices="$packages/microsoft.dotnet.ilcompiler/$aot/THIRD-PARTY-NOTICES.TXT"
  [ -n "$aot" ] && [ -f "$notices" ] ||
    notices=$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ 2>/dev/null | sort -V | tail -n 1)THIRD-PARTY-NOTICES.TXT
  [ -f "$notices" ] || { echo "release.sh: the .NET runtime's THIRD-PARTY-NOTICES.TXT was not found among the NuGet packages" >&2; exit 1; }
  gzip -n -9 <"$notices" >"$root/usr/share/doc/pairpath/dotnet-THIRD-PARTY-NOTICES.txt.gz"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$(date -u -d "@$epoch" +%Y-%m-%d)/g" packaging/linux/pairpath.6 | gzip -n -9 >"$root/usr/share/man/man6/pairpath.6.gz"
  find "$root" -type d -exec chmod 0755 {} +
  find "$root" -type f -exec chmod 0644 {} +
  chmod 0755 "$root/usr/lib/pairpath/Pairpath"
  (cd "$root" && find usr -type f | LC_ALL=C sort | xargs md5sum) >"$root/DEBIAN/md5sums"
  size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  sed -e "s/@VERSION@/$version/g" -e "s/@ARCH@/$arch/g" -e "s/@INSTALLED_SIZE@/$size/g" \
      -e "s/@MINIMUM_GLIBC@/$(glibc_needed "$root/usr/lib/pairpath/Pairpath" "$root"/usr/lib/pairpath/*.so)/g" \
      -e "s|@MAINTAINER@|$(printf '%s' "$maintainer" | sed 's/[&|\\]/\\&/g')|g" packaging/linux/debian/control >"$root/DEBIAN/control"
  chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
  find "$root" -exec touch -h -d "@$epoch" {} +
  SOURCE_DATE_EPOCH=$epoch dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  # lintian's errors fail the release; its warnings are shown.
  lintian --fail-on error --tag-display-limit 0 "$deb" >&2 || { echo "release.sh: lintian finds errors in $(basename "$deb")" >&2; exit 1; }
}

for rid in "${rids[@]}"; do
  name="pairpath-$version-$rid"
  out="$work/publish/$rid"
  stage="$work/stage/$name"
  publish "$rid" "$out"
  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      cp -a "$out/." "$stage/"
      if [ "$rid" = linux-arm64 ] && [ ! -e "$stage/libraylib.so" ]; then
        if [ -n "${RAYLIB_LINUX_ARM64:-}" ]; then
          file -b "$RAYLIB_LINUX_ARM64" | grep -q 'ARM aarch64' || { echo "release.sh: $RAYLIB_LINUX_ARM64 is not an arm64 library" >&2; exit 1; }
          cp "$RAYLIB_LINUX_ARM64" "$stage/libraylib.so"
        else
          echo "release.sh: linux-arm64 ships without libraylib.so (Raylib-cs has none for arm64; see RAYLIB_LINUX_ARM64)" >&2
        fi
      fi
      cp tools/install.sh "$stage/install.sh"
      mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons"
      cp packaging/linux/pairpath.desktop "$stage/share/applications/"
      cp packaging/linux/org.pairpath.Pairpath.metainfo.xml "$stage/share/metainfo/"
      cp -r packaging/linux/icons/hicolor "$stage/share/icons/"
      readme Linux "$(glibc_needed "$stage/Pairpath" "$stage"/*.so)" >"$stage/README.txt"
      if [ ! -e "$stage/libraylib.so" ]; then
        printf '\nThis arm64 build carries no raylib library: install raylib 5.5 from your distribution\n(it looks for libraylib.so, then libraylib.so.550) or put its libraylib.so beside Pairpath.\n' >>"$stage/README.txt"
      fi
      if [ "$rid" = linux-x64 ]; then
        check_linux "$stage"
      elif need_tool qemu-aarch64 qemu-user && [ -d /usr/aarch64-linux-gnu/lib ]; then
        # Under emulation, with the cross toolchain's arm64 C library: headless only (no arm64 raylib here).
        check_linux "$stage" "$(command -v qemu-aarch64)" -L /usr/aarch64-linux-gnu
      else
        echo "release.sh: no qemu-aarch64 here; the linux-arm64 build is not run" >&2
      fi
      pack "$name"
      if [ -e "$stage/libraylib.so" ]; then make_deb "$rid" "$stage"; else echo "release.sh: no $rid .deb without a bundled raylib" >&2; fi ;;
    win-*)
      cp -a "$out/." "$stage/"
      readme Windows >"$stage/README.txt"
      sed -i 's/$/\r/' "$stage/README.txt"
      check_windows "$stage/Pairpath.exe"
      find "$work/stage/$name" -exec touch -h -d "@$epoch" {} +
      (cd "$work/stage" && find "$name" | LC_ALL=C sort | zip -q -X -@ "$dist/$name.zip") ;;
    osx-*)
      app="$stage/Pairpath.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      cp -a "$out/." "$app/Contents/MacOS/"
      minimum=$(macos_needed "$app/Contents/MacOS/Pairpath" "$app"/Contents/MacOS/*.dylib)
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" packaging/macos/Info.plist >"$app/Contents/Info.plist"
      printf 'APPL????' >"$app/Contents/PkgInfo"
      cp packaging/macos/Pairpath.icns "$app/Contents/Resources/"
      readme macOS "" "$minimum" >"$stage/README.txt"
      check_macos "$rid" "$app"
      pack "$name" ;;
  esac
done

(cd "$dist" && shopt -s nullglob && sha256sum pairpath-"$version"-*.tar.gz pairpath-"$version"-*.zip pairpath_"$version"_*.deb >SHA256SUMS)
sed -n '/^## Release notes/,$p' docs/release.md | sed "s/@VERSION@/$version/g" >"$dist/RELEASE-NOTES.md"
echo "== dist:"
(cd "$dist" && shopt -s nullglob && ls -l pairpath-"$version"-* pairpath_"$version"_*.deb SHA256SUMS RELEASE-NOTES.md | awk '{printf "%10d  %s\n", $5, $9}')
