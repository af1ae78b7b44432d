#!/usr/bin/env bash
# installs the peers of the obj benchmark: tinyobjloader (built into our harness with g++) and assimp's tool
set -euo pipefail
missing=()
for package in libtinyobjloader-dev assimp-utils g++ pkg-config; do
  dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
if ((${#missing[@]})); then
  echo "installing: ${missing[*]}"
  apt-get update -q
  DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${missing[@]}"
fi
