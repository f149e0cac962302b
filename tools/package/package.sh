#!/usr/bin/env bash
# Builds a self-contained Linux build of Kolvane that plays without the .NET SDK: the game
# compiled ReadyToRun with its runtime, a desktop entry, the icon painted by the game's own
# painter, and install.sh.
#   tools/package/package.sh [OUT]      (default OUT: artifacts/kolvane-<rid>)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) echo "package.sh: no .NET runtime for $(uname -m)" >&2; exit 1 ;;
esac
out="${1:-$root/artifacts/kolvane-$rid}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
rm -rf "$out/bin"

dotnet publish "$root/src/Kolvane.Desktop/Kolvane.Desktop.csproj" -c Release -r "$rid" --self-contained \
  -p:PublishReadyToRun=true -p:DebugType=None -p:DebugSymbols=false -o "$out/bin" --nologo -v quiet

"$out/bin/Kolvane" --export-icon "$out/kolvane.png" --icon-size 256
cp "$root/tools/package/install.sh" "$out/install.sh"
chmod 755 "$out/install.sh"
cat > "$out/kolvane.desktop" <<'ENTRY'
[Desktop Entry]
Type=Application
Version=1.0
Name=Kolvane
GenericName=Falling-block puzzle
Comment=Stack falling pieces, clear rows: Stage, Arcade, Classic and Battle
Exec=@EXEC@
Icon=kolvane
Terminal=false
Categories=Game;BlocksGame;
Keywords=puzzle;blocks;
StartupWMClass=Kolvane
ENTRY
echo "package.sh: built $out ($(du -sh "$out" | cut -f1)); install it with $out/install.sh --user"
