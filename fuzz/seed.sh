#!/usr/bin/env bash
# Writes the starting corpus of each fuzz target: content from the files of content/ (the small ones and one
# level), the stores from files as the game writes them, input scripts from the forms README.md shows.
#
#   fuzz/seed.sh [--harness DLL] [--out DIR] [TARGET ...]
#
# --harness DLL  a built DriftPaint.Fuzz.dll (default: build fuzz/DriftPaint.Fuzz)
# --out DIR      one folder per target under DIR (default fuzz/out/seed)
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/.." && pwd)"
harness=""
out="$here/out/seed"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --harness) harness="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
    -*) echo "seed: unknown option $1" >&2; exit 2 ;;
    *) targets+=("$1"); shift ;;
  esac
done
if [ -z "$harness" ]; then
  dotnet build "$here/DriftPaint.Fuzz" -c Release -m:4 -v quiet -nologo >/dev/null
  harness="$here/DriftPaint.Fuzz/bin/Release/net10.0/DriftPaint.Fuzz.dll"
fi
if [ "${#targets[@]}" -eq 0 ]; then
  mapfile -t targets < <(dotnet "$harness" list --content "$repo/content")
fi
for t in "${targets[@]}"; do
  rm -rf "${out:?}/$t"
  dotnet "$harness" seed "$t" "$out/$t" --content "$repo/content"
  echo "seed: $t: $(find "$out/$t" -type f | wc -l) input(s) in $out/$t"
done
