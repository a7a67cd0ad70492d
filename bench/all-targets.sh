#!/usr/bin/env bash
# Every figure of the performance budget beside its target, one part after the other, each part
# headed by the time and the machine's load (docs/performance.md, Method). Run from the
# repository's folder:  bench/all-targets.sh [TOUR_SECONDS]   (default 300; the tour runs five times)
# Needs xvfb-run for the window parts, and a C toolchain for the Native AOT builds of the start-up part.
set -uo pipefail
cd "$(dirname "$0")/.."
tour="${1:-300}"
aot="$(mktemp -d)"
trap 'rm -rf "$aot"' EXIT
part() { echo; echo "== $1, $(date -u +%H:%M:%S) UTC, load $(cut -d' ' -f1-3 /proc/loadavg)"; }

part "headless budget, the cold level builds in the JIT and the Native AOT builds of the bench"
# BenchmarkDotNet does not trim cleanly; its warnings are no errors here, the targets never run it.
if dotnet publish bench/Tolva.Bench -c Release -r linux-x64 --self-contained -p:PublishAot=true -p:TreatWarningsAsErrors=false -o "$aot/bench" > "$aot/bench.log" 2>&1; then
  dotnet run --project bench/Tolva.Bench -c Release -- targets --aot "$aot/bench/Tolva.Bench" | grep -v '^RandomTestPattern'
else
  echo "the Native AOT build of the bench failed (a C toolchain is needed), the cold builds only in the JIT build:"; tail -n 5 "$aot/bench.log"
  dotnet run --project bench/Tolva.Bench -c Release -- targets | grep -v '^RandomTestPattern'
fi

part "start-up, JIT build, ten pairs in turns"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project bench/Tolva.FrameProfile -c Release -- --startup --runs 10

part "start-up and memory, Native AOT builds of the game and the reference, ten pairs in turns"
if dotnet publish src/Tolva.Desktop -c Release -r linux-x64 --self-contained -p:PublishAot=true -o "$aot/game" > "$aot/game.log" 2>&1 \
   && dotnet publish bench/Tolva.RaylibReference -c Release -r linux-x64 --self-contained -p:PublishAot=true -o "$aot/ref" > "$aot/ref.log" 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project bench/Tolva.FrameProfile -c Release -- \
    --startup --published "$aot/game/Tolva.Desktop" "$aot/ref/Tolva.RaylibReference" --runs 10
else
  echo "the Native AOT builds failed (a C toolchain is needed):"; tail -n 5 "$aot"/*.log
fi

part "stress scene against plain raylib at 540x960 and 1080x1920, five runs"
xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run --project bench/Tolva.FrameProfile -c Release -- \
  --window 540x960,1080x1920 --runs 5 | grep -v '^RandomTestPattern'

part "blended pass (glass, trails, particles, sprites) at 1080x1920: the stress scene with and without it, five runs each in turns"
for run in 1 2 3 4 5; do
  for blend in "" --no-blend; do
    xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run --project bench/Tolva.FrameProfile -c Release -- \
      --window 1080x1920 --no-reference $blend | grep -E 'CPU per frame' | sed "s/^/run $run ${blend:-with-blend}: /"
  done
done

part "the whole game in the window, five tours of $tour s"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project bench/Tolva.FrameProfile -c Release -- \
  --tour "$tour" --runs 5 | grep -v '^RandomTestPattern'
part "done"
