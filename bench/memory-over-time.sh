#!/usr/bin/env bash
# A program's resident memory over time, split by what holds it, from /proc/PID/smaps (no
# preloaded library, no debugger). Starts the program, samples it every S seconds for at most T
# seconds (or until it exits), prints one line a sample and ends it. Linux only. For example, an
# hour of the published build's autoplay (docs/performance.md, "An hour of autoplay"):
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/memory-over-time.sh --every 30 --for 3600 -- \
#     dist/linux-x64/Tolva.Desktop --data-dir /tmp/tolva-hour --autoplay
# Columns (MB): rss and its peak so far (hwm); heap: glibc's main arena; arenas: its other threads'
# arenas (64 MB-aligned anonymous heaps); gc: the managed heap (the anonymous run of at least a
# gigabyte that .NET's collector reserves, committed part); llvm: the GL driver's shader compiler
# (libLLVM); exe: the program's own file; files: every other mapped file; anon: the rest (blocks
# of their own mapping, thread stacks, the driver's textures and buffers).
# With --log FILE the count of its lines matching --count PATTERN is printed too (levels won: "Win"
# in the game's tolva.log). The game's own view of its managed heap and collections goes into that
# log every S seconds with TOLVA_MEMORY_LOG_SECONDS=S in its environment (lines "Memory: ...").
set -uo pipefail
every=30 limit=3600 log="" pattern=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --every) every="$2"; shift 2 ;;
    --for) limit="$2"; shift 2 ;;
    --log) log="$2"; shift 2 ;;
    --count) pattern="$2"; shift 2 ;;
    --) shift; break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
[[ $# -gt 0 ]] || { echo "usage: $0 [--every S] [--for S] [--log FILE --count PATTERN] -- PROGRAM ARGS..." >&2; exit 2; }
exe="$(readlink -f "$1")"

split() {
  awk -v exe="$exe" '
    function hex(h,   i, n) { n = 0; for (i = 1; i <= length(h); i++) n = n * 16 + index("0123456789abcdef", substr(h, i, 1)) - 1; return n }
    # anonymous mappings: a run of adjacent ones of a gigabyte or more is the managed heap
    function endRun() { if (runSize >= 1048576) gc += runRss; runSize = 0; runRss = 0 }
    function flush() {
      if (start == "") return
      if (path == "[heap]") heap += rss
      else if (path ~ /libLLVM/) llvm += rss
      else if (path == exe) own += rss
      else if (path ~ /^\//) files += rss
      else if (path == "") {
        if (s % 67108864 == 0 && size <= 65536) { arena += rss; return }
        if (s != runEnd) endRun()
        runSize += size; runRss += rss; runEnd = e
      }
    }
    /^[0-9a-f]+-[0-9a-f]+ / {
      flush()
      split($1, r, "-"); s = hex(r[1]); e = hex(r[2])
      start = $1; path = (NF >= 6) ? $6 : ""; size = 0; rss = 0; next
    }
    /^Size:/ { size = $2 }
    /^Rss:/ { rss = $2 }
    END {
      flush(); endRun()
      printf "%.1f %.1f %.1f %.1f %.1f %.1f\n", heap/1024, arena/1024, gc/1024, llvm/1024, own/1024, files/1024
    }' "/proc/$pid/smaps" 2>/dev/null
}

"$@" > /dev/null 2>&1 &
pid=$!
began=$(date +%s)
echo "# $(date -u +%H:%M:%S) UTC, pid $pid, every ${every}s for at most ${limit}s: $*"
echo "# load at start: $(cut -d' ' -f1-3 /proc/loadavg)"
printf "%-6s %-8s %7s %7s %7s %7s %7s %7s %7s %7s %7s %s\n" min utc rss hwm heap arenas gc llvm exe files anon "load${log:+ count}"
while kill -0 "$pid" 2>/dev/null; do
  now=$(date +%s)
  elapsed=$((now - began))
  read -r rss hwm < <(awk '/^VmRSS/ { r = $2 } /^VmHWM/ { h = $2 } END { printf "%.1f %.1f\n", r/1024, h/1024 }' "/proc/$pid/status" 2>/dev/null)
  parts="$(split)"
  if [[ -n "$parts" && -n "${rss:-}" ]]; then
    read -r heap arena gc llvm own files <<< "$parts"
    anon=$(awk -v t="$rss" -v a="$heap" -v b="$arena" -v c="$gc" -v d="$llvm" -v e="$own" -v f="$files" 'BEGIN { printf "%.1f", t - a - b - c - d - e - f }')
    count=""
    [[ -n "$log" && -f "$log" ]] && count=" $(grep -c -- "$pattern" "$log")"
    printf "%-6.1f %-8s %7s %7s %7s %7s %7s %7s %7s %7s %7s %s%s\n" "$(awk -v s="$elapsed" 'BEGIN { print s / 60 }')" "$(date -u +%H:%M:%S)" \
      "$rss" "$hwm" "$heap" "$arena" "$gc" "$llvm" "$own" "$files" "$anon" "$(cut -d' ' -f1 /proc/loadavg)" "$count"
  fi
  (( elapsed >= limit )) && break
  sleep "$every"
done
if kill -0 "$pid" 2>/dev/null; then kill "$pid"; wait "$pid" 2>/dev/null; fi
echo "# ended $(date -u +%H:%M:%S) UTC"
