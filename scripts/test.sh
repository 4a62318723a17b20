#!/usr/bin/env bash
# Runs every test: headless unit tests, and beside them the real-window smoke tests under Xvfb.
# On a fresh machine it installs what the window tests need (when run as root).
set -uo pipefail
cd "$(dirname "$0")/.."

log() { printf '== %s\n' "$*"; }

# Window tests need an X server and Mesa; audio initialises against an ALSA null device.
need_x=0
command -v xvfb-run >/dev/null 2>&1 || need_x=1
command -v xauth >/dev/null 2>&1 || need_x=1
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need_x=1
if [ "$need_x" = 1 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    log "installing xvfb and Mesa drivers"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri >/dev/null) \
      || log "could not install xvfb; window tests will be skipped"
  else
    log "xvfb-run missing and not root: window tests will be skipped"
  fi
fi
if [ ! -f "$HOME/.asoundrc" ]; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc" 2>/dev/null || true
fi

log "building"
dotnet build Countersteer.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

passed=0; failed=0; status=0
results=$(mktemp -d)
# tally LOG RC: add a finished run's summary lines ("Passed!  - Failed: 0, Passed: 23, ...") and exit code.
tally() {
  local p f
  p=$(grep -Eo 'Passed: +[0-9]+' "$1" | awk '{s+=$2} END {print s+0}')
  f=$(grep -Eo 'Failed: +[0-9]+' "$1" | awk '{s+=$2} END {print s+0}')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  [ "$(cat "$2" 2>/dev/null || echo 1)" -ne 0 ] && status=1
  return 0
}
run() {
  local out="$results/fg.log"
  "$@" 2>&1 | tee "$out"
  echo "${PIPESTATUS[0]}" > "$out.rc"
  tally "$out" "$out.rc"
}

# The window smoke tests run in the background beside the headless ones, in lanes of one test class
# per process (raylib keeps one GL context per process, and textures whose pixels were freed after
# upload cannot follow a test into a second window). Each lane has its own X display range.
smoke_lanes=${SMOKE_LANES:-2}
[[ "$smoke_lanes" =~ ^[1-9][0-9]*$ ]] || smoke_lanes=1
smoke_classes=$(grep -hoE 'class [A-Za-z0-9_]+Tests\b' tests/Smoke.Tests/*.cs | awk '{print $2}' | sort -u)
smoke_lane() {
  local lane=$1 i=0 cls
  for cls in $smoke_classes; do
    if [ $((i % smoke_lanes)) -eq "$lane" ]; then
      local out="$results/smoke-$cls.log" cmd=(dotnet test tests/Smoke.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~.Smoke.$cls.")
      if command -v xvfb-run >/dev/null 2>&1; then
        xvfb-run -n $((100 + 20 * lane)) -a -s "-screen 0 2560x1440x24" "${cmd[@]}" > "$out" 2>&1
      else
        "${cmd[@]}" > "$out" 2>&1
      fi
      echo $? > "$out.rc"
    fi
    i=$((i + 1))
  done
}
log "window smoke tests started in the background ($smoke_lanes lanes)"
smoke_pids=()
kill_tree() {
  local child
  for child in $(pgrep -P "$1"); do kill_tree "$child"; done
  kill "$1" 2>/dev/null
}
cleanup() {
  local pid
  for pid in "${smoke_pids[@]}"; do kill_tree "$pid"; done
  declare -F test_pg_stop >/dev/null && test_pg_stop
  return 0
}
trap cleanup EXIT
for ((lane = 0; lane < smoke_lanes; lane++)); do smoke_lane "$lane" & smoke_pids+=($!); done

log "headless tests"
run dotnet test tests/Platform.Tests -c Release --no-build -nologo
run dotnet test tests/Game.Tests -c Release --no-build -nologo

# The gallery server's store tests run on SQLite and, where it can be started, on PostgreSQL.
log "server tests"
source scripts/test-postgres.sh
test_pg_start
run dotnet test tests/Server.Tests -c Release --no-build -nologo
test_pg_stop

log "window smoke tests"
wait "${smoke_pids[@]}"
smoke_pids=()
for cls in $smoke_classes; do
  out="$results/smoke-$cls.log"
  log "smoke: $cls"
  cat "$out"
  tally "$out" "$out.rc"
done
rm -rf "$results"

echo "$passed passed, $failed failed"
exit $status
