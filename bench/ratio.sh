#!/usr/bin/env bash
# Frame time and start-up of the game as ratios to the plain raylib reference room, measured in the
# same run: each round runs the reference, then every case, in alternating order, so machine load
# (other builds on a shared machine) falls on both sides alike. Prints min / median / max of the
# per-round ratios; never compare bare times across runs.
#
#   bench/ratio.sh [--rounds N] [--pin CPUS] [CASE...]
#
# Cases (default: bench menu title Operacija):
#   bench          the --bench room
#   menu           the menu scene
#   title          start-up: process start to the title card's first frame, against the
#                  reference room's process start to its first frame; the game's first start
#                  ever (a fresh data folder: no profile, no compile record)
#   title-again    the same for a returning player: the data folder has had one start already
#                  (its profile, its preferences and the start-up's compile record; see the
#                  executable's notes in docs/ARCHITECTURE.md)
#   NAME|INDEX     a chapter, played by the chapter probe (--probe)
#   switch:NAME    the switch from the menu into a chapter (--switch): its time against the
#                  reference's start-up, its longest frame against the reference's frame median,
#                  and its frames over 100 ms (through the chapter's first 1.5 s)
# The reference's own p95 / median comes first: the spread a plain room shows at the same load.
# A frame case also prints its frames over twice its median, and how many of those had a
# collection or an upload (from --status).
#   all            title title-again menu bench, every chapter, and the switch into every chapter
# A case may carry extra options after commas, e.g. Operacija,--render-scale,1 (for A/B runs).
# --pin CPUS runs everything under taskset -c CPUS (e.g. 0-7, an 8-core machine).
# REFSCENE points at the reference room's sources (default: the shared folder beside the repo).
# GAME=path/to/ward-zero measures another build (e.g. a copy of main's) instead of this tree's;
# a case written GAME2:CASE runs with the executable GAME2 names, for A/B of two builds.
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=5
pin=""
cases=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --pin) pin="$2"; shift 2 ;;
    -h|--help) sed -n '2,30p' "$0"; exit 0 ;;
    *) cases+=("$1"); shift ;;
  esac
done
[ ${#cases[@]} -gt 0 ] || cases=(bench menu title Operacija)
chapters=(Operacija Runner Lift Takeshi)
expanded=()
for c in "${cases[@]}"; do
  if [ "$c" = all ]; then
    expanded+=(title title-again menu bench "${chapters[@]}")
    for ch in "${chapters[@]}"; do expanded+=("switch:$ch"); done
  else expanded+=("$c"); fi
done
cases=("${expanded[@]}")

refsrc="${REFSCENE:-}"
if [ -z "$refsrc" ]; then
  for d in ../shared/refscene ../../shared/refscene /work/shared/refscene; do
    [ -f "$d/Scene.cs" ] && { refsrc="$d"; break; }
  done
fi
[ -n "$refsrc" ] && [ -f "$refsrc/Scene.cs" ] || { echo "ratio.sh: no reference room found; set REFSCENE" >&2; exit 2; }

work="${TMPDIR:-/tmp}/wz-ratio"
mkdir -p "$work/ref"
# The reference is built outside the repository and the shared folder (which may be read-only).
cp -r "$refsrc"/. "$work/ref/" && chmod -R u+w "$work/ref"
dotnet build "$work/ref" -c Release -nologo -v quiet >/dev/null
[ -n "${GAME:-}" ] || dotnet build src/WardZero.Desktop -c Release -nologo -v quiet >/dev/null
ref="$work/ref/bin/Release/net10.0/rl"
game_default="${GAME:-src/WardZero.Desktop/bin/Release/net10.0/ward-zero}"

run() {
  if [ -n "$pin" ]; then taskset -c "$pin" xvfb-run -a -s "-screen 0 1280x720x24" "$@"
  else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi
}

results="$work/results.tsv"
: > "$results"
: > "$work/load.txt"

ref_round() {
  local out
  out=$(run "$ref" scene frames=400 2>&1) || true
  local p50 p95 first
  p50=$(sed -n 's/^RESULT.* p50=\([0-9.]*\).*/\1/p' <<<"$out")
  p95=$(sed -n 's/^RESULT.* p95=\([0-9.]*\).*/\1/p' <<<"$out")
  first=$(sed -n 's/.*process start to first frame ~\([0-9.]*\)ms.*/\1/p' <<<"$out")
  printf 'ref\t%s\t%s\t%s\t%s\n' "$1" "$p50" "${p95:-$p50}" "$first" >> "$results"
}

game_round() {
  local spec="$1" r="$2" key status data c game="$game_default" body="$1"
  if [[ "$body" == GAME2:* ]]; then game="${GAME2:?GAME2 names the second build}"; body="${body#GAME2:}"; fi
  key=$(tr -c 'A-Za-z0-9_.\n-' '_' <<<"$spec")
  status="$work/status-$key.json" data="$work/data-$key"
  IFS=, read -r -a extra <<<"$body"
  c="${extra[0]}"; extra=("${extra[@]:1}")
  rm -rf "$status" "$data"
  case "$c" in
    bench) run "$game" --bench --frames 400 --data-dir "$data" --status "$status" "${extra[@]}" >/dev/null 2>&1 || true ;;
    menu) run "$game" --bench --scene 2 --frames 400 --data-dir "$data" --status "$status" "${extra[@]}" >/dev/null 2>&1 || true ;;
    title) run "$game" --scene 0 --frames 20 --data-dir "$data" --status "$status" "${extra[@]}" >/dev/null 2>&1 || true ;;
    title-again)
      run "$game" --scene 0 --seconds 3 --data-dir "$data" "${extra[@]}" >/dev/null 2>&1 || true
      run "$game" --scene 0 --frames 20 --data-dir "$data" --status "$status" "${extra[@]}" >/dev/null 2>&1 || true ;;
    switch:*) run "$game" --switch "${c#switch:}" --data-dir "$data" --status "$status" "${extra[@]}" >/dev/null 2>&1 || true ;;
    *) run "$game" --probe "$c" --data-dir "$data" --status "$status" "${extra[@]}" >/dev/null 2>&1 || true ;;
  esac
  [ -f "$status" ] || { echo "ratio.sh: case $spec wrote no status" >&2; return; }
  python3 - "$status" "$spec" "$r" >> "$results" <<'EOF'
import json, sys
s = json.load(open(sys.argv[1]))
slow = s.get('slowFrames', {})
print(f"{sys.argv[2]}\t{sys.argv[3]}\t{s['frameMsMedian']}\t{s['frameMsP95']}\t{s['firstFrameMs']}\t{s['peakMemoryMb']}\t{s.get('drawCallsMedian', 0)}\t{s.get('cpuMsPerFrame', 0)}\t{s.get('switchMs', 0)}\t{s.get('switchLongestFrameMs', 0)}\t{s.get('switchSlowFrames', 0)}\t{slow.get('overTwiceMedian', 0)}\t{slow.get('withCollection', 0)}\t{slow.get('withUploads', 0)}\t{s.get('firstFrameJitMs', 0)}")
EOF
}

for ((r = 1; r <= rounds; r++)); do
  # Alternate which side goes first.
  if (( r % 2 )); then ref_round "$r"; for c in "${cases[@]}"; do game_round "$c" "$r"; done
  else for c in "${cases[@]}"; do game_round "$c" "$r"; done; ref_round "$r"; fi
  echo "round $r of $rounds done (load average $(cut -d' ' -f1-3 /proc/loadavg))" >&2
  cut -d' ' -f1 /proc/loadavg >> "$work/load.txt"
done

python3 - "$results" "$pin" "$work/load.txt" <<'EOF'
import sys, statistics
rows = [l.rstrip("\n").split("\t") for l in open(sys.argv[1]) if l.strip()]
pin = sys.argv[2]
ref = {r[1]: r for r in rows if r[0] == "ref"}
def fmt(v): return f"{min(v):.2f} / {statistics.median(v):.2f} / {max(v):.2f}"
loads = [float(x) for x in open(sys.argv[3]) if x.strip()]
print(f"ratios to the reference room, {len(ref)} alternating rounds" + (f", pinned to CPUs {pin}" if pin else "")
      + (f"; 1-minute load average {min(loads):.1f} / {statistics.median(loads):.1f} / {max(loads):.1f} over the rounds" if loads else ""))
print(f"{'case':<24} {'what':<28} min / median / max")
# The reference's own spread: how far a plain room's p95 strays from its median on this machine
# at this load, the yardstick for the cases' own p95 / median.
print(f"{'reference':<24} {'own p95 / own median':<28} {fmt([float(r[3]) / float(r[2]) for r in ref.values()])}")
cases = list(dict.fromkeys(r[0] for r in rows if r[0] != "ref"))
def kind(c): return c.split(",")[0].removeprefix("GAME2:")
first = next((c for c in cases if not kind(c).startswith("title") and not kind(c).startswith("switch:")), None)
for case in cases:
    mine = [r for r in rows if r[0] == case and r[1] in ref]
    if not mine: continue
    if kind(case) in ("title", "title-again"):
        print(f"{case:<24} {'first frame / ref first':<28} {fmt([float(r[4]) / float(ref[r[1]][4]) for r in mine])}")
        if all(len(r) > 14 for r in mine):
            print(f"{'':<24} {'main-thread JIT ms to it':<28} {fmt([float(r[14]) for r in mine])}")
        continue
    if kind(case).startswith("switch:"):
        done = [r for r in mine if len(r) > 10 and float(r[8]) > 0]
        if not done: print(f"{case:<24} no switch measured"); continue
        print(f"{case:<24} {'switch / ref start-up':<28} {fmt([float(r[8]) / float(ref[r[1]][4]) for r in done])}")
        print(f"{'':<24} {'longest frame / ref median':<28} {fmt([float(r[9]) / float(ref[r[1]][2]) for r in done])}")
        print(f"{'':<24} {'frames over 100 ms':<28} {fmt([float(r[10]) for r in done])}")
        print(f"{'':<24} {'peak memory MB':<28} {fmt([float(r[5]) for r in done])}")
        continue
    print(f"{case:<24} {'frame median / ref median':<28} {fmt([float(r[2]) / float(ref[r[1]][2]) for r in mine])}")
    print(f"{'':<24} {'own p95 / own median':<28} {fmt([float(r[3]) / float(r[2]) for r in mine])}")
    print(f"{'':<24} {'peak memory MB':<28} {fmt([float(r[5]) for r in mine])}")
    print(f"{'':<24} {'draws (median)':<28} {fmt([float(r[6]) for r in mine])}")
    if all(len(r) > 13 for r in mine):
        print(f"{'':<24} {'frames over 2x median':<28} {fmt([float(r[11]) for r in mine])}")
        print(f"{'':<24} {'  of them with a collection':<28} {fmt([float(r[12]) for r in mine])}")
        print(f"{'':<24} {'  of them with an upload':<28} {fmt([float(r[13]) for r in mine])}")
    # CPU time per frame (all threads) moves little with machine load: compare builds or
    # options by it, as a ratio to the first case of the same round.
    base = {r[1]: r for r in rows if r[0] == first}
    cpu = [float(r[7]) / float(base[r[1]][7]) for r in mine if r[1] in base and float(base[r[1]][7]) > 0]
    if case != first and cpu: print(f"{'':<24} {'CPU a frame / ' + first[:12]:<28} {fmt(cpu)}")
EOF
