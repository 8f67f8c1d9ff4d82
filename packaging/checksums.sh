#!/usr/bin/env bash
# dist/SHA256SUMS over every artefact in dist/ (archives, packages, manifests), rewritten after each build, so it
# always names what is there: check a download with `sha256sum -c --ignore-missing SHA256SUMS`.
set -euo pipefail
dist=$(cd "$(dirname "$0")/.." && pwd)/dist
cd "$dist"
sums=$(mktemp)
find . -maxdepth 2 -type f ! -name SHA256SUMS ! -path './.work/*' ! -name '.*' -printf '%P\n' | LC_ALL=C sort \
    | xargs -r -d '\n' sha256sum > "$sums"
mv "$sums" SHA256SUMS
chmod 0644 SHA256SUMS
echo "== $dist/SHA256SUMS ($(wc -l < SHA256SUMS) files)"
