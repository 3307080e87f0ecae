#!/usr/bin/env bash
# Start-up to the first title frame: the Linux release (with and without ReadyToRun), the build `dotnet run`
# makes (Debug, framework-dependent) and the empty MonoGame window, RUNS times each in turn, medians of the
# whole-process wall time and of the game's own "first-frame" figure. Uses the current DISPLAY or starts Xvfb.
# The release also runs as a very first start (empty data and cache folders each run), with the archive's
# prepared folder and without it (first-start and unprepared); peak MiB is the process's maximum resident set.
#   bench/release-startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-10}"
work="$(pwd)/out/bench-startup"
rm -rf "$work"; mkdir -p "$work"

tools/release.sh --out "$work/r2r" linux-x64 >/dev/null
tar -xzf "$work"/r2r/vtb-v*-linux-x64.tar.gz -C "$work/r2r"
tools/release.sh --no-r2r --out "$work/il" linux-x64 >/dev/null
tar -xzf "$work"/il/vtb-v*-linux-x64.tar.gz -C "$work/il"
dotnet build src/Vtb.Desktop -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/EmptyWindow -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null

. bench/xvfb.sh
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid"' EXIT

# The release without its prepared folder: what a first start made before the archives carried it.
bare="$work/bare"
cp -al "$(echo "$work"/r2r/vtb-v*-linux-x64)" "$bare"
rm -rf "$bare/assets/prepared"
declare -A cmd=(
  [release]="$(echo "$work"/r2r/vtb-v*-linux-x64)/vtb --data-dir $work/data-release --fps-report 0.01"
  [release-il]="$(echo "$work"/il/vtb-v*-linux-x64)/vtb --data-dir $work/data-il --fps-report 0.01"
  [dotnet-run]="dotnet src/Vtb.Desktop/bin/Debug/net10.0/Vtb.Desktop.dll --data-dir $work/data-debug --fps-report 0.01"
  [empty]="dotnet bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll --fps-report 0.01"
  [first-start]="$(echo "$work"/r2r/vtb-v*-linux-x64)/vtb --data-dir $work/cold/data --fps-report 0.01"
  [unprepared]="$bare/vtb --data-dir $work/cold/data --fps-report 0.01"
)
order=(release release-il dotnet-run empty first-start unprepared)
# A first start's data and cache folders are made empty before each run.
run() {
  case "$1" in first-start|unprepared) rm -rf "$work/cold"; mkdir -p "$work/cold"; export XDG_CACHE_HOME="$work/cold/cache" ;; *) unset XDG_CACHE_HOME ;; esac
  /usr/bin/time -f 'peak-kib %M' -o "$work/peak" ${cmd[$1]}
}
for name in "${order[@]}"; do run "$name" >/dev/null 2>&1 || true; done # warm the disk cache and the data folders
for i in $(seq "$runs"); do
  for name in "${order[@]}"; do
    t0=$(date +%s.%N)
    line=$(run "$name" 2>/dev/null | grep '^fps' || true)
    t1=$(date +%s.%N)
    echo "$name $(awk -v a="$t0" -v b="$t1" 'BEGIN { printf "%.3f", b - a }') $(sed -n 's/.*first-frame \([0-9.]*\).*/\1/p' <<<"$line") $(awk '/peak-kib/ {printf "%.0f", $2 / 1024}' "$work/peak")" >>"$work/times"
  done
done
unset XDG_CACHE_HOME
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
printf '%-11s %8s %12s %9s\n' build wall-s first-frame-s peak-MiB
for name in "${order[@]}"; do
  printf '%-11s %8s %12s %9s\n' "$name" "$(awk -v n="$name" '$1==n {print $2}' "$work/times" | median)" \
    "$(awk -v n="$name" '$1==n && $3 != "" {print $3}' "$work/times" | median)" \
    "$(awk -v n="$name" '$1==n && $4 != "" {print $4}' "$work/times" | median)"
done
ls -l "$work"/r2r/*.tar.gz "$work"/il/*.tar.gz | awk '{printf "%s %.1f MB\n", $NF, $5 / 1048576}'
