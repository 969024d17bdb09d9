#!/usr/bin/env bash
# Frame times of the busiest catalogue level in a window against the bare Raylib-cs scene of the same content
# (../shared/bench/rlscene), interleaved in one run, each under its own Xvfb display. Prints one line a run and the
# medians of each figure over the rounds. usage: scripts/bench-level.sh [ROUNDS] [SONG]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"; song="${2:-skyprism}"
bench_src="${RLSCENE:-../shared/bench/rlscene}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r "$bench_src" "$work/rlscene" && chmod -R u+w "$work/rlscene"
dotnet build -c Release "$work/rlscene" -nologo -v quiet >/dev/null
dotnet build -c Release src/Velmora.Desktop -nologo -v quiet >/dev/null
dll=src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll
for r in $(seq 1 "$rounds"); do
  d="$work/data$r"; mkdir -p "$d"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --bench --seed "$r" --autoplay --play "$song" \
    --report "$work/game$r.json" --data-dir "$d" >/dev/null 2>&1
  jq -r --arg r "$r" '"game   round \($r): play frames \(.play.frames), median \(.play.frameTime.median) ms, p95 \(.play.frameTime.p95), p99 \(.play.frameTime.p99), worst \(.play.frameTime.max); allocated in play \(.play.allocatedBytes) B, collections \(.play.gcCollections.gen0)/\(.play.gcCollections.gen1)/\(.play.gcCollections.gen2); drift \(.levels[0].maxClockDrift) ms"' "$work/game$r.json"
  SEG=12 MSAA=0 NP=600 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/rlscene/bin/Release/net10.0/rlscene.dll" 6000 \
    | sed "s/^/bare   round $r: /"
done
