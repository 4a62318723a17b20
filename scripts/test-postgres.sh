#!/usr/bin/env bash
# Sourced by test.sh: brings up a throw-away PostgreSQL cluster on 127.0.0.1 for the store tests and
# exports COUNTERSTEER_TEST_PG (an Npgsql connection string to a maintenance database; each test
# class creates and drops its own database). Installs PostgreSQL with apt-get when it is missing
# and this runs as root. Where it cannot start, the variable stays unset and the PostgreSQL tests
# report themselves skipped.
# Call test_pg_stop at the end.

_pg_log() { printf '== %s\n' "$*"; }

test_pg_start() {
  unset COUNTERSTEER_TEST_PG
  if [ -n "${COUNTERSTEER_TEST_PG_EXTERNAL:-}" ]; then
    export COUNTERSTEER_TEST_PG="$COUNTERSTEER_TEST_PG_EXTERNAL"; return 0
  fi
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ] && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    _pg_log "installing PostgreSQL"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null) \
      || _pg_log "could not install PostgreSQL"
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  fi
  if [ -z "$bin" ]; then _pg_log "PostgreSQL missing: its store tests will be skipped"; return 0; fi

  # initdb refuses to run as root; the cluster belongs to the postgres account then.
  local run_as=()
  if [ "$(id -u)" = "0" ]; then
    if ! id postgres >/dev/null 2>&1; then _pg_log "no postgres account: PostgreSQL tests skipped"; return 0; fi
    run_as=(runuser -u postgres --)
  fi
  TEST_PG_DIR=$(mktemp -d /tmp/countersteer-pg.XXXXXX)
  chmod 755 "$TEST_PG_DIR"
  [ "$(id -u)" = "0" ] && chown postgres "$TEST_PG_DIR"
  local port password
  port=$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1]);s.close()' 2>/dev/null || echo 55432)
  password=$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
  printf '%s\n' "$password" > "$TEST_PG_DIR/pw"
  [ "$(id -u)" = "0" ] && chown postgres "$TEST_PG_DIR/pw"
  if ! "${run_as[@]}" "$bin/initdb" -D "$TEST_PG_DIR/data" -U countersteer --pwfile="$TEST_PG_DIR/pw" -A scram-sha-256 >"$TEST_PG_DIR/initdb.log" 2>&1; then
    _pg_log "initdb failed (see $TEST_PG_DIR/initdb.log): PostgreSQL tests skipped"; return 0
  fi
  if ! "${run_as[@]}" "$bin/pg_ctl" -D "$TEST_PG_DIR/data" -l "$TEST_PG_DIR/server.log" -w -t 30 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $TEST_PG_DIR -c max_connections=300 -c fsync=off" start >/dev/null 2>&1; then
    _pg_log "PostgreSQL did not start (see $TEST_PG_DIR/server.log): its tests will be skipped"; return 0
  fi
  TEST_PG_BIN="$bin"; TEST_PG_RUN_AS=("${run_as[@]}")
  export COUNTERSTEER_TEST_PG="Host=127.0.0.1;Port=$port;Username=countersteer;Password=$password;Database=postgres"
  _pg_log "PostgreSQL on 127.0.0.1:$port for the store tests"
}

test_pg_stop() {
  if [ -n "${TEST_PG_BIN:-}" ] && [ -d "${TEST_PG_DIR:-}/data" ]; then
    "${TEST_PG_RUN_AS[@]}" "$TEST_PG_BIN/pg_ctl" -D "$TEST_PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  fi
  [ -n "${TEST_PG_DIR:-}" ] && rm -rf "$TEST_PG_DIR"
  unset TEST_PG_BIN TEST_PG_DIR
}
