#!/usr/bin/env bash
# Installs Pairpath for one user (or under any prefix) from the Linux download, or removes it again.
#   install.sh [--prefix DIR] [ARCHIVE]     install (default prefix ~/.local)
#   install.sh [--prefix DIR] --uninstall   remove exactly what an earlier install put there
# ARCHIVE is a pairpath-VERSION-linux-ARCH.tar.gz or its unpacked folder. Without it: the folder this
# script sits in when that is an unpacked download, else the newest archive for this machine in dist/
# of the source checkout it sits in (tools/release.sh makes those).
# What goes where, under the prefix:
#   lib/pairpath/                     the game (executable, native libraries, assets, settings)
#   bin/pairpath                      a link to lib/pairpath/Pairpath
#   share/applications/pairpath.desktop, share/icons/hicolor/*/apps/pairpath.png,
#   share/metainfo/org.pairpath.Pairpath.metainfo.xml
# Every file and every folder it made (the prefix itself too, when it was not there) is listed in
# lib/pairpath/installed-files, which --uninstall reads, so folders that were there before stay.
# The saved game (~/.local/share/pairpath) is never touched.
set -euo pipefail

prefix="$HOME/.local"
uninstall=false
source=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "install.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
    *) [ -z "$source" ] || { echo "install.sh: one archive at a time" >&2; exit 2; }; source=$1; shift ;;
  esac
done
[ -n "$prefix" ] || { echo "install.sh: the prefix is empty" >&2; exit 2; }
# The prefix's own folders that this install makes (it and any missing parents), outermost first: noted in the
# manifest so that --uninstall removes them as well, when they are empty.
above=()
if $uninstall; then
  [ -d "$prefix" ] || { echo "install.sh: Pairpath is not installed under $prefix" >&2; exit 1; }
else
  p=$prefix
  while [ ! -d "$p" ] && [ ! -L "$p" ]; do above=("$p" ${above[@]+"${above[@]}"}); p=$(dirname -- "$p"); done
  mkdir -p -- "$prefix"
  for i in ${above[@]+"${!above[@]}"}; do above[i]=$(cd -- "${above[i]}" && pwd -P); done
fi
prefix=$(cd "$prefix" && pwd -P)
here=$(cd "$(dirname "$0")" && pwd -P)

app="$prefix/lib/pairpath"
manifest="$app/installed-files"

# Refreshes the desktop's caches where the prefix already keeps them; never starts a cache of its own,
# which would be left behind by --uninstall.
refresh() {
  local icons="$prefix/share/icons/hicolor" apps="$prefix/share/applications"
  if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null; then
    gtk-update-icon-cache -q -t -f "$icons" || true
  fi
  if [ -f "$apps/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null; then
    update-desktop-database -q "$apps" || true
  fi
}

# Removes what the manifest lists: files and links first, then the folders it made, deepest first, when empty.
# With "all" (an uninstall, not an upgrade) also the prefix and its parents that the install made.
remove_installed() {
  local list kind entry
  list=$(mktemp)
  cp -- "$manifest" "$list"
  while IFS=' ' read -r kind entry; do
    [ "$kind" = f ] || [ "$kind" = d ] || continue
    case "$entry" in ''|/*|..|../*|*/../*|*/..) echo "install.sh: skipping a strange manifest entry: $entry" >&2; continue ;; esac
    if [ "$kind" = f ] && { [ -e "$prefix/$entry" ] || [ -L "$prefix/$entry" ]; }; then rm -f -- "$prefix/$entry"; fi
  done <"$list"
  grep '^d ' "$list" | sort -r -k2 | while IFS=' ' read -r kind entry; do
    case "$entry" in ''|/*|..|../*|*/../*|*/..) continue ;; esac
    rmdir -- "$prefix/$entry" 2>/dev/null || true
  done
  if [ "${1:-}" = all ]; then
    # Only the prefix itself or a folder above it, and only when empty: rmdir never takes anything with it.
    { grep '^p /' "$list" || true; } | cut -c3- | sort -r | while IFS= read -r entry; do
      case "$prefix/" in "$entry"/*) rmdir -- "$entry" 2>/dev/null || true ;; esac
    done
  fi
  rm -f -- "$list"
}

if $uninstall; then
  [ -f "$manifest" ] || { echo "install.sh: Pairpath is not installed under $prefix" >&2; exit 1; }
  remove_installed all
  [ ! -d "$prefix" ] || refresh
  echo "Pairpath removed from $prefix"
  exit 0
fi

# Where the game comes from.
tmp=""
finished=false
# An install that stops early takes back the prefix folders it made (those still empty).
cleanup() {
  [ -z "$tmp" ] || rm -rf -- "$tmp"
  if ! $finished; then for ((i = ${#above[@]} - 1; i >= 0; i--)); do rmdir -- "${above[i]}" 2>/dev/null || true; done; fi
}
trap cleanup EXIT
if [ -z "$source" ]; then
  if [ -x "$here/Pairpath" ]; then
    source=$here
  else
    case "$(uname -m)" in x86_64) arch=x64 ;; aarch64|arm64) arch=arm64 ;; *) arch=$(uname -m) ;; esac
    source=$(ls -1 "$here/../dist/"pairpath-*-linux-"$arch".tar.gz 2>/dev/null | sort -V | tail -n 1 || true)
    [ -n "$source" ] || { echo "install.sh: no archive given and none in $here/../dist (tools/release.sh makes one)" >&2; exit 2; }
  fi
fi
if [ -f "$source" ]; then
  tmp=$(mktemp -d)
  tar -xzf "$source" -C "$tmp"
  top=$(find "$tmp" -mindepth 1 -maxdepth 1 -type d | head -n 1)
  [ -n "$top" ] || { echo "install.sh: $source holds no folder" >&2; exit 2; }
  source=$top
fi
[ -x "$source/Pairpath" ] && [ -f "$source/share/applications/pairpath.desktop" ] ||
  { echo "install.sh: $source is not an unpacked Pairpath download (no Pairpath and share/applications/pairpath.desktop)" >&2; exit 2; }

# An earlier install is removed first, so an upgrade leaves no stray files of the old version.
if [ -f "$manifest" ]; then
  # The prefix's folders made by the first install stay that install's to remove.
  while IFS= read -r line; do above+=("${line#p }"); done < <(grep '^p /' "$manifest" || true)
  remove_installed
fi

# Everything to place, as "source-relative-path target-relative-path" pairs.
plan=$(mktemp)
made=$(mktemp)
trap 'cleanup; rm -f "$plan" "$made"' EXIT
( cd "$source" && find . -path ./share -prune -o \( -type f -o -type l \) -print | sed 's|^\./||' | sort ) |
  grep -v -x -e install.sh -e README.txt | while read -r f; do echo "$f lib/pairpath/$f"; done >"$plan"
( cd "$source/share" && find . -type f | sed 's|^\./||' | sort ) | while read -r f; do echo "share/$f share/$f"; done >>"$plan"

while read -r from to; do
  if [ -e "$prefix/$to" ] || [ -L "$prefix/$to" ]; then
    echo "install.sh: $prefix/$to is there already and is not from an earlier Pairpath install; not overwriting it" >&2
    exit 1
  fi
done <"$plan"
if [ -e "$prefix/bin/pairpath" ] || [ -L "$prefix/bin/pairpath" ]; then
  echo "install.sh: $prefix/bin/pairpath is there already and is not from an earlier Pairpath install; not overwriting it" >&2
  exit 1
fi

# mkdir_p DIR: makes DIR (relative to the prefix) and notes each folder it had to make.
mkdir_p() {
  local rel=$1 part="" piece
  local IFS=/
  for piece in $rel; do
    part=${part:+$part/}$piece
    if [ ! -d "$prefix/$part" ]; then
      mkdir -- "$prefix/$part"
      echo "d $part" >>"$made"
    fi
  done
}

# Quotes a path for a desktop entry's Exec key when it holds anything beyond the plain characters.
exec_quote() {
  case "$1" in
    *[!A-Za-z0-9_./+-]*) printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\\\&/g')" ;;
    *) printf '%s' "$1" ;;
  esac
}

mkdir_p lib/pairpath
{
  while read -r from to; do
    mkdir_p "$(dirname "$to")"
    cp -P -- "$source/$from" "$prefix/$to"
    echo "f $to"
  done <"$plan"
  mkdir_p bin
  ln -s ../lib/pairpath/Pairpath "$prefix/bin/pairpath"
  echo "f bin/pairpath"
} >"$manifest.new"

# The launcher finds the game by its full path: the prefix's bin/ need not be on PATH.
entry="$prefix/share/applications/pairpath.desktop"
bin=$(exec_quote "$prefix/bin/pairpath")
sed -e "s|^Exec=.*|Exec=$(printf '%s' "$bin" | sed 's/[&|\\]/\\&/g')|" -e "s|^TryExec=.*||" "$source/share/applications/pairpath.desktop" >"$entry"

{ for p in ${above[@]+"${above[@]}"}; do echo "p $p"; done; cat "$made" "$manifest.new"; } >"$manifest"
rm -f -- "$manifest.new"
echo "f lib/pairpath/installed-files" >>"$manifest"
refresh
finished=true
echo "Pairpath installed under $prefix: run $prefix/bin/pairpath, or find it among your games"
