#!/bin/sh
# Installs Pixel Zoo from this folder (a linux-x64 publish) where desktops look for it: the program, its menu
# entry, its icons and its AppStream description. For one player by default (~/.local), or under --prefix.
#
#   ./install.sh                      into ~/.local
#   ./install.sh --prefix /usr/local  for everyone (run as root)
#   ./install.sh --uninstall [--prefix DIR]
set -eu

id=com.pixelzoo.colorbynumber
here=$(cd "$(dirname "$0")" && pwd)
prefix="${HOME}/.local"
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "--prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option \"$1\"" >&2; exit 2 ;;
  esac
done
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac

lib="$prefix/lib/pixelzoo"
bin="$prefix/bin"
share="$prefix/share"
sizes="16 22 24 32 48 64 128 256 512"

refresh() {
  # Menus and icon themes pick the change up at once where their caches are kept; elsewhere at the next login.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$share/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
  fi
}

if [ "$uninstall" = 1 ]; then
  rm -rf "$lib"
  rm -f "$bin/pixelzoo" "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/pixelzoo.png"; done
  refresh
  echo "Pixel Zoo removed from $prefix (your pictures and progress in ~/.local/share/PixelZoo are kept)"
  exit 0
fi

[ -x "$here/PixelZoo" ] || { echo "no PixelZoo program beside install.sh: run it from a linux-x64 publish" >&2; exit 1; }

# A fresh copy of the program: files of an older version are not left behind among the new.
mkdir -p "$lib.new"
cp -R "$here/." "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"

mkdir -p "$bin" "$share/applications" "$share/metainfo"
ln -sf "$lib/PixelZoo" "$bin/pixelzoo"
# The menu entry starts the installed program by its full path, whether or not the bin folder is on PATH.
sed "s|^Exec=pixelzoo|Exec=\"$bin/pixelzoo\"|" "$here/$id.desktop" > "$share/applications/$id.desktop"
cp "$here/$id.metainfo.xml" "$share/metainfo/$id.metainfo.xml"
for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/${s}x${s}/pixelzoo.png" "$share/icons/hicolor/${s}x${s}/apps/pixelzoo.png"
done
refresh
echo "Pixel Zoo $("$lib/PixelZoo" --version | sed 's/^Pixel Zoo //') installed in $prefix: start it from the menu or with $bin/pixelzoo"
