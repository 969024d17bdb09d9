#!/usr/bin/env bash
# Frame times of the busiest catalogue level in a window against the bare Raylib-cs scene of the same content
# (../shared/bench/rlscene), interleaved in one run, each under its own Xvfb display. The bare scene draws as many
# frames as the level's play had, so both worst frames come from samples of one size. Prints one line a run, then the
# medians over the rounds and the game's ratios to the bare scene. usage: scripts/bench-level.sh [ROUNDS] [SONG]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"; song="${2:-skyprism}"
bench_src="${RLSCENE:-../shared/bench/rlscene}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r "$bench_src" "$work/rlscene" && chmod -R u+w "$work/rlscene"
dotnet build -c Release "$work/rlscene" -nologo -v quiet >/dev/null
[ "${E2E_NO_BUILD:-0}" = 1 ] || dotnet build -c Release src/Velmora.Desktop -nologo -v quiet >/dev/null
dll="${VELMORA_DLL:-src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll}"
: >"$work/game.tsv"; : >"$work/bare.tsv"
for r in $(seq 1 "$rounds"); do
  d="$work/data$r"; mkdir -p "$d"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --bench --seed "$r" --autoplay --play "$song" \
    --report "$work/game$r.json" --data-dir "$d" >/dev/null 2>&1
  jq -r --arg r "$r" '"game   round \($r): play frames \(.play.frames), median \(.play.frameTime.median) ms, p95 \(.play.frameTime.p95), p99 \(.play.frameTime.p99), worst \(.play.frameTime.max); slowest at play frames \([.play.slowest[] | "\(.frame) (\(.ms))"] | join(", ")); allocated in play \(.play.allocatedBytes) B, collections \(.play.gcCollections.gen0)/\(.play.gcCollections.gen1)/\(.play.gcCollections.gen2); drift \(.levels[0].maxClockDrift) ms"' "$work/game$r.json"
  jq -r '[.play.frameTime.median, .play.frameTime.p95, .play.frameTime.p99, .play.frameTime.max] | @tsv' "$work/game$r.json" >>"$work/game.tsv"
  frames="$(jq -r '.play.frames' "$work/game$r.json")"
  [ "$frames" -gt 0 ] || frames=6000
  SEG=12 MSAA=0 NP=600 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/rlscene/bin/Release/net10.0/rlscene.dll" "$frames" \
    >"$work/bare$r.txt"
  sed "s/^/bare   round $r: /" "$work/bare$r.txt"
  sed -E 's/.*median frame ([0-9.]+) ms; p95 ([0-9.]+) ms; p99 ([0-9.]+) ms; worst ([0-9.]+) ms.*/\1\t\2\t\3\t\4/' "$work/bare$r.txt" >>"$work/bare.tsv"
done
median_col() { cut -f"$2" "$1" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
names=(median p95 p99 worst)
for c in 1 2 3 4; do
  g="$(median_col "$work/game.tsv" "$c")"; b="$(median_col "$work/bare.tsv" "$c")"
  awk -v n="${names[$((c - 1))]}" -v g="$g" -v b="$b" 'BEGIN { printf "median of %-6s game %7.3f ms, bare %7.3f ms, ratio %.2f\n", n, g, b, g / b }'
done
