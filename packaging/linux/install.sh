#!/usr/bin/env bash
# Puts Couchfire into your own folders, so that it shows in the desktop's application menu:
#   the game         ~/.local/lib/couchfire/          (started as ~/.local/bin/couchfire)
#   the menu entry   $XDG_DATA_HOME/applications/couchfire.desktop
#   the icons        $XDG_DATA_HOME/icons/hicolor/NxN/apps/couchfire.png
# ($XDG_DATA_HOME is ~/.local/share unless set.) Your preferences, scores and log stay in
# $XDG_DATA_HOME/couchfire; uninstalling leaves them there.
#
# Usage: ./install.sh --user              install (or update) from this unpacked folder
#        ./install.sh --user --uninstall  remove what the install put there
set -euo pipefail

user=false
uninstall=false
for arg in "$@"; do
  case "$arg" in
    --user) user=true ;;
    --uninstall) uninstall=true ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option $arg (see --help)" >&2; exit 2 ;;
  esac
done
if ! $user; then
  echo "install.sh: only a per-user install is offered: run ./install.sh --user" >&2
  exit 2
fi
: "${HOME:?install.sh: HOME is not set}"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) echo "install.sh: XDG_DATA_HOME must be an absolute path" >&2; exit 2 ;; esac
app="$HOME/.local/lib/couchfire"
bin="$HOME/.local/bin"
entry="$data/applications/couchfire.desktop"
icons="$data/icons/hicolor"
sizes="48 64 96 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ] && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if $uninstall; then
  rm -rf "$app"
  [ -L "$bin/couchfire" ] && [ "$(readlink "$bin/couchfire")" = "$app/Couchfire" ] && rm -f "$bin/couchfire"
  rm -f "$entry"
  for s in $sizes; do rm -f "$icons/${s}x${s}/apps/couchfire.png"; done
  refresh
  echo "install.sh: Couchfire removed; your preferences and scores stay in $data/couchfire"
  exit 0
fi

here="$(cd "$(dirname "$0")" && pwd)"
if [ ! -x "$here/Couchfire" ] || [ ! -f "$here/couchfire.desktop.in" ]; then
  echo "install.sh: run it from the unpacked couchfire-VERSION-linux-x64 folder (Couchfire is not beside it)" >&2
  exit 1
fi
if [ "$here" = "$app" ]; then
  echo "install.sh: this is the installed copy; run the install.sh of an unpacked archive" >&2
  exit 1
fi

# The new copy is made beside the old one and swapped in, so a failed copy leaves the old one working.
mkdir -p "$(dirname "$app")" "$bin" "$data/applications"
fresh="$(mktemp -d "$app.new.XXXXXX")"
trap 'rm -rf "$fresh"' EXIT
cp -R "$here/." "$fresh/"
rm -rf "$app.old"
[ -e "$app" ] && mv "$app" "$app.old"
mv "$fresh" "$app"
rm -rf "$app.old"
trap - EXIT
ln -sfn "$app/Couchfire" "$bin/couchfire"

for s in $sizes; do
  from="$here/icons/hicolor/${s}x${s}/apps/couchfire.png"
  [ -f "$from" ] || { echo "install.sh: the icon $from is missing" >&2; exit 1; }
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$from" "$icons/${s}x${s}/apps/couchfire.png"
done

# Exec takes the path quoted (a home folder may have blanks); characters the entry's format would
# need escaped twice over are refused rather than guessed at.
exec_path="$app/Couchfire"
case "$exec_path" in
  *[\"\`\$\\%]*|*$'\n'*) echo "install.sh: the path $exec_path has characters a desktop entry cannot hold; set HOME to another folder" >&2; exit 1 ;;
esac
sed_path="$(printf '%s' "$exec_path" | sed 's/[|&]/\\&/g')"
tmp="$entry.tmp"
sed -e "s|@EXEC@|\"$sed_path\"|g" -e "s|@TRYEXEC@|$sed_path|g" "$here/couchfire.desktop.in" > "$tmp"
mv "$tmp" "$entry"
if command -v desktop-file-validate >/dev/null 2>&1 && ! desktop-file-validate "$entry"; then
  echo "install.sh: warning: the desktop entry $entry did not validate" >&2
fi
refresh
echo "install.sh: Couchfire $("$app/Couchfire" --version | sed 's/^Couchfire //') installed: $bin/couchfire, and in the application menu"
case ":$PATH:" in *":$bin:"*) ;; *) echo "install.sh: (add $bin to your PATH to start it as 'couchfire' from a terminal)" ;; esac
