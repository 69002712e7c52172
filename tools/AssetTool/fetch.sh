#!/usr/bin/env bash
# Installs the pinned source packages (package-lock.json) into tools/AssetTool/node_modules and makes
# sure the font subsetter (Debian's python3-fonttools) is present. Safe to run again: it does nothing
# when node_modules already matches the lock file.
set -euo pipefail
cd "$(dirname "$0")"

stamp=node_modules/.lock-sha256
want=$(sha256sum package-lock.json | cut -d' ' -f1)
if [[ -f $stamp && $(cat "$stamp") == "$want" ]]; then
  echo "fetch: node_modules matches package-lock.json"
else
  command -v npm >/dev/null || { echo "fetch: npm is missing (apt-get install -y npm)" >&2; exit 1; }
  npm ci --no-audit --no-fund --ignore-scripts --loglevel=error
  echo "$want" > "$stamp"
  echo "fetch: installed packages from package-lock.json"
fi

if ! /usr/bin/python3 -c 'import fontTools.subset' 2>/dev/null; then
  if [[ $(id -u) == 0 ]] && command -v apt-get >/dev/null; then
    echo "fetch: installing python3-fonttools"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q python3-fonttools >/dev/null \
      || { apt-get update -q >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -q python3-fonttools >/dev/null; }
  else
    echo "fetch: python3-fonttools is missing (sudo apt-get install -y python3-fonttools)" >&2
    exit 1
  fi
fi
