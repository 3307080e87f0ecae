#!/usr/bin/env bash
# Every scene of the game against the empty window, in pairs (empty, then the scene) so each ratio comes
# from one moment of the machine: fps, the worst frame after the first second, the main thread's bytes
# per frame after the first second, the peak resident memory, and the time to the first frame. Prints
# each run's line, then a markdown table of medians over the runs.
#   bench/scenes.sh [SECONDS] [RUNS] [SCENE...]     (scenes: title creation main draw training settings tally stream story)
#   COLD=1 bench/scenes.sh ...                        (each run a first start: nothing in the cache folder)
#   CORES=2,3 bench/scenes.sh ...                     (both windows pinned to two processors with taskset)
#   SIZE=2560x1440 bench/scenes.sh ...                (both windows, and the Xvfb screen, that size)
# Starts its own Xvfb (1280x720) when DISPLAY is unset; Mesa's llvmpipe draws in software there.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-5}"
runs="${2:-3}"
shift $(( $# < 2 ? $# : 2 ))
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(title creation main draw training settings tally stream story)

dotnet build src/Vtb.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet build bench/EmptyWindow -c Release -nologo -v quiet -clp:ErrorsOnly
game=src/Vtb.Desktop/bin/Release/net10.0/Vtb.Desktop.dll
empty=bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll

. bench/xvfb.sh
work="$(mktemp -d)"
trap 'rm -rf "$work"; [ -n "$xvfb_pid" ] && kill "$xvfb_pid"' EXIT

# scene | save fixture (- for a first start) | host arguments
declare -A args=(
  [title]="midrun|--scene 0"
  [creation]="-|--scene 1"
  [main]="midrun|--scene 2"
  [draw]="midrun|--scene 2 --click main_gatcha"
  [stream]="midrun|--scene 2 --tour stream"
  [story]="midrun|--scene 3"
  [training]="midrun|--scene 2 --click main_training"
  [settings]="midrun|--scene 2 --click settings_gear"
  [tally]="midrun|--scene 2 --tour tally"
)

results="$work/results"
for run in $(seq "$runs"); do
  for scene in "${scenes[@]}"; do
    IFS='|' read -r fixture extra <<<"${args[$scene]}"
    data="$work/data-$scene-$run"
    mkdir -p "$data"
    [ "$fixture" = - ] || cp "tools/tour-fixtures/$fixture"/*.json "$data/"
    e=$(${CORES:+taskset -c "$CORES"} dotnet "$empty" --fps-report "$seconds" ${SIZE:+--size "$SIZE"} | grep '^fps')
    read -r -a argv <<<"$extra"
    [ -z "${SIZE:-}" ] || argv+=(--size "$SIZE")
    # COLD=1: every run a first start, with an empty cache folder (art rasterised, sounds synthesised).
    [ -z "${COLD:-}" ] || export XDG_CACHE_HOME="$work/cache-$scene-$run"
    # CORES=2,3: both the empty window and the game pinned to those processors (a two-core machine).
    g=$(${CORES:+taskset -c "$CORES"} dotnet "$game" --data-dir "$data" "${argv[@]}" --fps-report "$seconds" | grep '^fps')
    echo "$scene run $run: game $g"
    echo "$scene run $run: empty $e"
    echo "$scene $g | $e" >>"$results"
  done
done

# Medians per scene of each figure and of the pair-by-pair ratios.
awk '
function median(list,   n, a, i, j, t) {
  n = split(list, a, " ")
  for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
  return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
}
function field(s, name,   a, n, i) { n = split(s, a, " "); for (i = 1; i < n; i++) if (a[i] == name) return a[i + 1]; return "" }
{
  split($0, half, " [|] "); s = $1; g = substr(half[1], length(s) + 2); e = half[2]
  if (!(s in seen)) { seen[s] = 1; order[++k] = s }
  fps[s] = fps[s] " " field(g, "fps"); efps[s] = efps[s] " " field(e, "fps")
  ratio[s] = ratio[s] " " field(g, "fps") / field(e, "fps")
  worst[s] = worst[s] " " field(g, "worst-frame-ms"); alloc[s] = alloc[s] " " field(g, "alloc-bytes-per-frame")
  peak[s] = peak[s] " " field(g, "peak-mib"); epeak[s] = epeak[s] " " field(e, "peak-mib")
  first[s] = first[s] " " field(g, "first-frame"); efirst[s] = efirst[s] " " field(e, "first-frame")
  fratio[s] = fratio[s] " " field(g, "first-frame") / field(e, "first-frame")
  over[s] = over[s] " " field(g, "peak-mib") - field(e, "peak-mib")
  calls[s] = calls[s] " " field(g, "draw-calls"); mostcalls[s] = mostcalls[s] " " field(g, "most-draw-calls")
  overdraw[s] = overdraw[s] " " field(g, "overdraw")
}
END {
  print ""
  print "| scene | fps | empty window fps | ratio | worst frame ms | bytes per frame | peak MiB | empty window peak MiB | first frame s | empty window first frame s | first-frame ratio |"
  print "| --- | --: | --: | --: | --: | --: | --: | --: | --: | --: | --: |"
  for (i = 1; i <= k; i++) { s = order[i]
    printf "| %s | %.0f | %.0f | %.2f | %.1f | %.0f | %.0f | %.0f | %.3f | %.3f | %.2f |\n", s, median(fps[s]), median(efps[s]), median(ratio[s]),
      median(worst[s]), median(alloc[s]), median(peak[s]), median(epeak[s]), median(first[s]), median(efirst[s]), median(fratio[s]) }
  # Peak memory on its own: the goal is the empty window plus 150 MiB.
  print ""
  print "| scene | peak MiB | empty window peak MiB | over the empty window MiB |"
  print "| --- | --: | --: | --: |"
  for (i = 1; i <= k; i++) { s = order[i]
    printf "| %s | %.0f | %.0f | %.0f |\n", s, median(peak[s]), median(epeak[s]), median(over[s]) }
  # Draw calls: each one a batch sent to the GPU (a texture change ends one). Overdraw: the target pixels the
  # quads of the widget tree covered per frame, after clipping and culling, in window areas.
  print ""
  print "| scene | draw calls per frame | most in a frame | overdraw (screens) |"
  print "| --- | --: | --: | --: |"
  for (i = 1; i <= k; i++) { s = order[i]
    printf "| %s | %.1f | %.0f | %.2f |\n", s, median(calls[s]), median(mostcalls[s]), median(overdraw[s]) }
}' "$results"
echo ""
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
