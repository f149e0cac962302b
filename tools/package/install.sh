#!/usr/bin/env bash
# Installs or removes a packaged Kolvane for the current user, under ~/.local:
#   install.sh --user        the game in ~/.local/lib/kolvane, the command ~/.local/bin/kolvane,
#                            the desktop entry and the icon under ~/.local/share
#   install.sh --uninstall   removes exactly what the install wrote (listed in its manifest)
# XDG_DATA_HOME, when set, replaces ~/.local/share. The player's settings and progress live
# elsewhere (~/.local/share/kolvane) and are never touched.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
: "${HOME:?install.sh needs HOME}"
lib="$HOME/.local/lib/kolvane"
bindir="$HOME/.local/bin"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$share/applications/kolvane.desktop"
icon="$share/icons/hicolor/256x256/apps/kolvane.png"
manifest="$lib/.install-manifest"

usage() { echo "usage: install.sh --user | --uninstall" >&2; exit 2; }

uninstall() {
  if [[ ! -f "$manifest" ]]; then
    echo "install.sh: no installed Kolvane found ($manifest is missing)" >&2
    exit 1
  fi
  local entries=()
  mapfile -t entries < "$manifest"
  rm -f -- "$manifest"
  # Files first, then the folders the install made, deepest first; a folder that holds anything
  # else stays.
  local path
  for path in "${entries[@]}"; do
    [[ -n "$path" && "$path" != */ ]] || continue
    if [[ -L "$path" || -f "$path" ]]; then rm -f -- "$path"; fi
  done
  while IFS= read -r path; do
    rmdir -- "${path%/}" 2>/dev/null || true
  done < <(printf '%s\n' "${entries[@]}" | grep '/$' | sort -r)
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  echo "install.sh: Kolvane removed"
}

install_user() {
  [[ -x "$here/bin/Kolvane" ]] || { echo "install.sh: run me from a packaged build (bin/Kolvane is missing)" >&2; exit 1; }
  if [[ -f "$manifest" ]]; then uninstall >/dev/null; fi
  local list
  list="$(mktemp)"
  # Folders the install makes are listed too, so that an uninstall leaves ~/.local as it was.
  local d
  for d in "$lib" "$bindir" "$(dirname "$entry")" "$(dirname "$icon")"; do
    local made=()
    while [[ ! -d "$d" ]]; do made+=("$d/"); d="$(dirname "$d")"; done
    ((${#made[@]} == 0)) || printf '%s\n' "${made[@]}" >> "$list"
  done
  mkdir -p "$lib" "$bindir" "$(dirname "$entry")" "$(dirname "$icon")"
  cp -a "$here/bin/." "$lib/"
  (cd "$here/bin" && find . -mindepth 1 -type d | sort) | while IFS= read -r d; do echo "$lib/${d#./}/"; done >> "$list"
  (cd "$here/bin" && find . -mindepth 1 ! -type d | sort) | while IFS= read -r f; do echo "$lib/${f#./}"; done >> "$list"
  ln -sfn "$lib/Kolvane" "$bindir/kolvane"
  echo "$bindir/kolvane" >> "$list"
  sed "s|@EXEC@|\"$lib/Kolvane\"|" "$here/kolvane.desktop" > "$entry.tmp" && mv "$entry.tmp" "$entry"
  echo "$entry" >> "$list"
  cp "$here/kolvane.png" "$icon.tmp" && mv "$icon.tmp" "$icon"
  echo "$icon" >> "$list"
  mv "$list" "$manifest"
  chmod 644 "$manifest"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  echo "install.sh: Kolvane installed; start it from the menu or with $bindir/kolvane"
}

[[ $# -eq 1 ]] || usage
case "$1" in
  --user) install_user ;;
  --uninstall) uninstall ;;
  *) usage ;;
esac
