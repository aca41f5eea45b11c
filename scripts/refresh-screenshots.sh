#!/usr/bin/env bash
# Redraws the pictures the documents show. The window tests save every picture they take under
# artifacts/screenshots (ignored by git); this runs those tests and copies into docs/screenshots
# exactly the pictures that README.md, docs/**/*.md or a src/**/README.md link to.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || { echo "setup failed" >&2; exit 1; }

# the window tests draw into a virtual display when there is no real one
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :98 -screen 0 1600x1400x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  trap 'kill $XVFB_PID 2>/dev/null' EXIT
  export DISPLAY=:98
  sleep 1
fi

out="$PWD/artifacts/screenshots"
rm -rf "$out"

# the picture tests are the ones that save through Support.Screenshots; each class is named as its file
filter=$(grep -rl --include='*.cs' 'Screenshots\.\(Folder\|PathOf\)' tests/Velmora.Tests | grep -v '/Support/' |
  sed -E 's#.*/([^/]+)\.cs$#FullyQualifiedName~.\1.#' | sort -u | paste -sd'|' -)
[ -n "$filter" ] || { echo "refresh-screenshots: no test saves a picture" >&2; exit 1; }

dotnet build Velmora.sln -c Release -nologo -v q
if ! VELMORA_SCREENSHOTS="$out" dotnet test tests/Velmora.Tests -c Release --no-build -nologo --filter "$filter"; then
  echo "refresh-screenshots: the picture tests failed; docs/screenshots is unchanged" >&2
  exit 1
fi

# every picture under docs/screenshots that a document links to, as a path from the repository root
referenced() {
  { echo README.md; find docs -name '*.md'; find src -name README.md; } | while read -r doc; do
    [ -f "$doc" ] || continue
    { grep -oE '\]\([^)]+\.png\)' "$doc" || true; } | sed -E 's/^\]\(//; s/\)$//' | while read -r link; do
      realpath -m --relative-to=. "$(dirname "$doc")/$link"
    done
  done | { grep '^docs/screenshots/' || true; } | sort -u
}

updated=0; unchanged=0; missing=0
while read -r shown; do
  drawn="$out/${shown#docs/screenshots/}"
  if [ ! -f "$drawn" ]; then
    echo "refresh-screenshots: no test draws $shown; it is left as it is" >&2
    missing=$((missing + 1))
  elif cmp -s "$drawn" "$shown"; then
    unchanged=$((unchanged + 1))
  else
    mkdir -p "$(dirname "$shown")"
    cp "$drawn" "$shown"
    echo "updated $shown"
    updated=$((updated + 1))
  fi
done < <(referenced)
echo "screenshots: $updated updated, $unchanged unchanged, $missing not drawn by any test"
