#!/usr/bin/env bash
# Builds the game and runs every test suite. Needs only the .NET SDK; installs what the window and
# database tests need (Xvfb, Mesa, PostgreSQL, Chromium) with apt when it can, and says what to install when it cannot.
set -uo pipefail
cd "$(dirname "$0")"

say() { printf '\n== %s\n' "$*"; }

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET SDK 10 is needed: https://dotnet.microsoft.com/download" >&2
  exit 1
fi

# --- optional system packages -------------------------------------------------------------
want=()
command -v Xvfb >/dev/null 2>&1 || want+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || want+=(xdotool)
command -v desktop-file-validate >/dev/null 2>&1 || want+=(desktop-file-utils)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] \
  || ls /usr/lib/*/dri/*swrast* >/dev/null 2>&1 || want+=(libgl1-mesa-dri)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || want+=(postgresql)
command -v chromium >/dev/null 2>&1 || want+=(chromium) # opens the cloud's password-reset page
if [ ${#want[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo_cmd="sudo -n"; fi
  fi
  if [ "$(id -u)" -eq 0 ] || [ -n "$sudo_cmd" ]; then
    say "installing ${want[*]}"
    export DEBIAN_FRONTEND=noninteractive
    $sudo_cmd apt-get update -qq >/dev/null 2>&1 || true
    # One package that cannot be had must not keep the others out.
    if ! $sudo_cmd apt-get install -y -qq --no-install-recommends "${want[@]}" >/dev/null 2>&1; then
      for package in "${want[@]}"; do
        $sudo_cmd apt-get install -y -qq --no-install-recommends "$package" >/dev/null 2>&1 \
          || echo "could not install $package; the tests that need it are skipped"
      done
    fi
  fi
fi

skip=()
if ! command -v Xvfb >/dev/null 2>&1; then
  echo "Xvfb is missing, so the real-window tests are skipped. Install it with:"
  echo "  sudo apt-get install --no-install-recommends xvfb xauth libgl1-mesa-dri"
  skip+=("Category!=Window")
fi
if ! command -v xdotool >/dev/null 2>&1; then
  echo "xdotool is missing, so the tests that click and type in the real window are skipped. Install it with:"
  echo "  sudo apt-get install --no-install-recommends xdotool"
  skip+=("Category!=RealInput")
fi
filter=()
if [ ${#skip[@]} -gt 0 ]; then filter=(--filter "$(IFS='&'; echo "${skip[*]}")"); fi
if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  echo "PostgreSQL is missing, so the cloud store runs its suite on SQLite only. Install it with:"
  echo "  sudo apt-get install postgresql"
fi

# --- build ----------------------------------------------------------------------------------
say "building"
if ! dotnet build Vtb.sln -c Release -nologo -v quiet -clp:ErrorsOnly; then
  echo "build failed" >&2
  exit 1
fi

# --- one shape for the code -----------------------------------------------------------------
# Whitespace and code style as .editorconfig says; `dotnet format Vtb.sln` puts drift right.
status=0
say "format"
if ! dotnet format whitespace Vtb.sln --verify-no-changes -v q || ! dotnet format style Vtb.sln --verify-no-changes -v q; then
  echo "the code's formatting drifted from .editorconfig: run 'dotnet format Vtb.sln' and commit the result" >&2
  status=1
fi

# --- one temp folder for the run ----------------------------------------------------------
# Everything the tests and their servers write to the temp folder goes under a folder of this run's,
# removed at the end, so a test host or database killed mid-run leaves nothing behind. Folders of runs
# that were themselves killed are swept at the next start (their owner's process is gone).
base_tmp="${TMPDIR:-/tmp}"
for old in "$base_tmp"/vtb-run.*; do
  [ -d "$old" ] || continue
  owner="$(cat "$old/owner" 2>/dev/null || true)"
  if [ -z "$owner" ] || ! kill -0 "$owner" 2>/dev/null; then
    pkill -f "$old/" 2>/dev/null || true
    rm -rf "$old"
  fi
done
run_tmp="$(mktemp -d "$base_tmp/vtb-run.XXXXXX")"
echo $$ >"$run_tmp/owner"
chmod 755 "$run_tmp"   # the database tests' server runs as its own user and writes below here
cleanup() {
  # The database clusters stop themselves once their test host is gone; give them a moment first.
  for _ in $(seq 60); do pgrep -f "$run_tmp/" >/dev/null 2>&1 || break; sleep 0.5; done
  pkill -f "$run_tmp/" 2>/dev/null || true
  rm -rf "$run_tmp"
}
trap cleanup EXIT
export TMPDIR="$run_tmp"
# A build node kept alive past the run would keep this run's temp folder, which is gone by then.
export MSBUILDDISABLENODEREUSE=1
free_mb=$(( $(df -Pk "$run_tmp" | awk 'NR==2 {print $4}') / 1024 ))
if [ "$free_mb" -lt 3072 ]; then
  echo "warning: only $free_mb MB free on the disk of $run_tmp; a full run needs about 3 GB for builds and temp files" >&2
fi

# --- tests ----------------------------------------------------------------------------------
results="$(mktemp -d)"
for project in tests/*/; do
  name="$(basename "$project")"
  [ -f "$project/$name.csproj" ] || continue
  grep -q '<IsTestProject>true</IsTestProject>' "$project/$name.csproj" || continue
  say "$name"
  if ! dotnet test "$project" -c Release --no-build -nologo "${filter[@]}" \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false; then
    status=1
  fi
done

# One closing line for the whole run.
passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${n:-0}))
done
rm -rf "$results"
[ "$failed" -gt 0 ] && status=1
echo
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
