#!/usr/bin/env bash
# Fuzzes the readers of outside bytes (fuzz/DriftPaint.Fuzz/Targets.cs lists them) with afl++, all targets at
# once, one afl-fuzz each:
#
#   fuzz/run.sh [--minutes N | --execs N] [--out DIR] [TARGET ...]
#
# --minutes N   stop each target after N minutes (default 10)
# --execs N     stop each target after N executions instead (CI's short run); --minutes still caps the time
# --out DIR     build, corpora and findings go here (default fuzz/out, which git ignores)
#
# It publishes the harness, instruments the engine and the game with sharpfuzz, seeds each target's corpus
# (fuzz/seed.sh: content from content/), runs afl-fuzz and prints one line per target with its executions, paths,
# crashes and hangs. Exits 0 when no target found anything, 1 when one did (each finding is replayed, so the
# exception is printed, and lies in DIR/findings/TARGET/default/crashes or hangs), 3 when afl-fuzz is missing.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/.." && pwd)"
minutes=10
execs=""
out="$here/out"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes="$2"; shift 2 ;;
    --execs) execs="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0"; exit 0 ;;
    -*) echo "fuzz: unknown option $1" >&2; exit 2 ;;
    *) targets+=("$1"); shift ;;
  esac
done
if ! [[ "$minutes" =~ ^[0-9]+$ ]] || [ "$minutes" -lt 1 ] || { [ -n "$execs" ] && ! [[ "$execs" =~ ^[0-9]+$ ]]; }; then
  echo "fuzz: --minutes and --execs take a positive whole number" >&2
  exit 2
fi
if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "fuzz: afl-fuzz not found (Debian: apt-get install afl++)" >&2
  exit 3
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Two copies of the harness: the instrumented one runs only under afl-fuzz (its coverage map is afl's shared
# memory), the plain one seeds the corpora and replays findings.
bin="$out/bin"
plain="$out/plain"
rm -rf "$bin" "$plain"
mkdir -p "$out"
echo "fuzz: publishing the harness"
dotnet publish "$here/DriftPaint.Fuzz" -c Release -o "$plain" -m:4 -v quiet -nologo >/dev/null
cp -r "$plain" "$bin"
(cd "$here" && dotnet tool restore >/dev/null)
for dll in Engine.dll Game.dll; do
  (cd "$here" && dotnet tool run sharpfuzz "$bin/$dll") >/dev/null
done
harness=(dotnet "$bin/DriftPaint.Fuzz.dll")
replay=(dotnet "$plain/DriftPaint.Fuzz.dll" replay)
if [ "${#targets[@]}" -eq 0 ]; then
  mapfile -t targets < <(dotnet "$plain/DriftPaint.Fuzz.dll" list --content "$repo/content")
fi

bash "$here/seed.sh" --harness "$plain/DriftPaint.Fuzz.dll" --out "$out/seed" "${targets[@]}"

# afl++ checks for a binary it compiled; the target here is dotnet running instrumented assemblies. Cores are
# not pinned, so other builds on the machine are not pushed off theirs.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
  AFL_NO_UI=1 AFL_QUIET=1
limits=(-V "$((minutes * 60))")
if [ -n "$execs" ]; then limits+=(-E "$execs"); fi
pids=()
for t in "${targets[@]}"; do
  rm -rf "$out/findings/$t"
  mkdir -p "$out/findings"
  # -t: a content input loads a whole scene; 10 s is far beyond any sound load, so a timeout is a hang.
  afl-fuzz -i "$out/seed/$t" -o "$out/findings/$t" -t 10000 -m none "${limits[@]}" -- \
    "${harness[@]}" fuzz "$t" --content "$repo/content" >"$out/afl-$t.log" 2>&1 &
  pids+=("$!")
done
echo "fuzz: ${#targets[@]} target(s) running (logs in $out/afl-TARGET.log)"
rc=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || { echo "fuzz: afl-fuzz for ${targets[$i]} exited $?, see $out/afl-${targets[$i]}.log" >&2; rc=1; }
done

# afl-fuzz ends the harness with SIGKILL, so its scratch folders (see ScratchFolder.cs) are left behind.
for folder in /dev/shm/driftpaint-fuzz-* "${TMPDIR:-/tmp}"/driftpaint-fuzz-*; do
  pid="${folder##*-}"
  if [ -d "$folder" ] && [[ "$pid" =~ ^[0-9]+$ ]] && [ ! -d "/proc/$pid" ]; then rm -rf "$folder"; fi
done

stat() { sed -n "s/^$1 *: *//p" "$2" | head -n 1; }
for t in "${targets[@]}"; do
  stats="$out/findings/$t/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then
    echo "fuzz: $t: no statistics (afl-fuzz did not start: see $out/afl-$t.log)"
    rc=1
    continue
  fi
  crashes="$(stat saved_crashes "$stats")"
  hangs="$(stat saved_hangs "$stats")"
  echo "fuzz: $t: $(stat execs_done "$stats") executions, $(stat corpus_count "$stats") paths," \
    "${crashes:-?} crashes, ${hangs:-?} hangs in $(stat run_time "$stats") s"
  if [ "${crashes:-1}" != 0 ] || [ "${hangs:-1}" != 0 ]; then
    rc=1
    for kind in crashes hangs; do
      found=("$out/findings/$t/default/$kind"/id:*)
      if [ -e "${found[0]}" ]; then
        echo "fuzz: $t: $kind, replayed without afl:"
        timeout 60 "${replay[@]}" "$t" "${found[@]}" --content "$repo/content" || true
      fi
    done
  fi
done
exit "$rc"
