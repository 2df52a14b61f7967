#!/usr/bin/env bash
# Builds the downloads of Pairpath into dist/:
#   tools/release.sh [VERSION] [--rid RID]... [--dist DIR]
# VERSION must be the one in Directory.Build.props (the only place it is set); without it that one is used.
# For each target (default: all five) a self-contained build that needs no .NET on the player's machine,
# packed as pairpath-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), then SHA256SUMS over them all
# and RELEASE-NOTES.md.
#   linux-x64     native code (NativeAOT), native libraries beside it, desktop files and install.sh
#   linux-arm64   NativeAOT as well, cross-linked with clang and the aarch64 GNU toolchain (installed here when
#                 missing); falls back to a single-file build when that cannot be had. Raylib-cs ships no
#                 arm64 raylib: set RAYLIB_LINUX_ARM64=/path/to/libraylib.so (raylib 5.5) to bundle one,
#                 else the game uses the system's raylib 5.5
#   win-x64       single file, trimmed, ReadyToRun; the icon and version information in Pairpath.exe
#   osx-x64, osx-arm64   the same, inside Pairpath.app (Info.plist, Pairpath.icns); ad-hoc signed only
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
    -h|--help) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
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
command -v clang >/dev/null || command -v gcc >/dev/null || need_tool clang clang ||
  { echo "release.sh: NativeAOT links with clang or gcc" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"
rm -f "$dist"/pairpath-"$version"-*.tar.gz "$dist"/pairpath-"$version"-*.zip "$dist/SHA256SUMS" "$dist/RELEASE-NOTES.md"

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
  info=$(exiftool -s -s -s -FileVersion -ProductVersion -Subsystem -ProductName "$exe" | tr '\n' '|')
  [ "$info" = "$version.0|$version|Windows GUI|Pairpath|" ] ||
    { echo "release.sh: Pairpath.exe carries '$info', not the version $version, the GUI subsystem and the name" >&2; exit 1; }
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
      pack "$name" ;;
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

(cd "$dist" && shopt -s nullglob && sha256sum pairpath-"$version"-*.tar.gz pairpath-"$version"-*.zip >SHA256SUMS)
sed -n '/^## Release notes/,$p' docs/release.md | sed "s/@VERSION@/$version/g" >"$dist/RELEASE-NOTES.md"
echo "== dist:"
(cd "$dist" && ls -l pairpath-"$version"-* SHA256SUMS RELEASE-NOTES.md | awk '{printf "%10d  %s\n", $5, $9}')
