#!/usr/bin/env bash
# Installs the bookglass command for this user: builds the program into PREFIX/lib/bookglass and puts a
# `bookglass` command into PREFIX/bin (PREFIX is ~/.local unless given), so that `bookglass --help`,
# `bookglass demo -o DIR` and the other author tools run from any folder. Run it again to update.
set -euo pipefail
cd "$(dirname "$0")/.."

prefix="$HOME/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install: --prefix takes a folder, for example --prefix ~/.local" >&2; exit 2; }
              prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#*=}"; shift ;;
    -h|--help) echo "usage: scripts/install.sh [--prefix DIR]   (default DIR: ~/.local; the command goes to DIR/bin)"; exit 0 ;;
    *) echo "install: unknown argument \"$1\"; give --prefix DIR or nothing" >&2; exit 2 ;;
  esac
done

bash scripts/setup.sh
dotnet=$(command -v dotnet)
app="$prefix/lib/bookglass"
bin="$prefix/bin"
staging="$app.installing.$$"
trap 'rm -rf "$staging"' EXIT

echo "install: building into $app"
dotnet publish src/Bookglass -c Release -o "$staging" --nologo -v quiet
mkdir -p "$bin"
rm -rf "$app"
mv "$staging" "$app"
# the dotnet found now runs the program, so a PATH without it still works
printf '#!/bin/sh\nexec "%s" "%s/bookglass.dll" "$@"\n' "$dotnet" "$app" > "$bin/bookglass"
chmod +x "$bin/bookglass"
echo "install: the bookglass command is $bin/bookglass"
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "install: $bin is not on your PATH; add it, for example: echo 'export PATH=\"$bin:\$PATH\"' >> ~/.bashrc" ;;
esac
