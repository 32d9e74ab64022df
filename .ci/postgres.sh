# Sourced (as root, after apt-get update) by .ci/run on a fresh Debian 12 machine.
# Installs PostgreSQL from Debian's packages, starts its cluster without systemd,
# creates the test role and database, and exports COINTOSS_TEST_POSTGRES for the
# server tests. Safe to source twice. It never aborts the caller: when something
# goes wrong it warns, leaves the variable unset, and the PostgreSQL tests skip.

_cointoss_pg_log() { echo "[postgres.sh] $*" >&2; }

_cointoss_pg_as_postgres() {
  if command -v runuser >/dev/null 2>&1; then
    runuser -u postgres -- "$@"
  else
    su postgres -s /bin/sh -c "$(printf '%q ' "$@")"
  fi
}

_cointoss_pg_setup() {
  local role="cointoss_test" db="cointoss_test" password="cointoss_test_only"
  local version port tries

  if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
    _cointoss_pg_log "installing postgresql"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q postgresql >/dev/null || {
      _cointoss_pg_log "apt-get install postgresql failed"; return 1; }
  fi

  version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
  [ -n "$version" ] || { _cointoss_pg_log "no PostgreSQL version found"; return 1; }

  if ! pg_lsclusters -h 2>/dev/null | awk -v v="$version" '$1 == v && $2 == "main"' | grep -q .; then
    _cointoss_pg_log "creating cluster $version/main"
    pg_createcluster "$version" main >/dev/null || { _cointoss_pg_log "pg_createcluster failed"; return 1; }
  fi

  if ! pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" {print $4}' | grep -q online; then
    _cointoss_pg_log "starting cluster $version/main"
    pg_ctlcluster "$version" main start || { _cointoss_pg_log "pg_ctlcluster start failed"; return 1; }
  fi

  port="$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" {print $3}')"
  port="${port:-5432}"

  tries=0
  until pg_isready -q -h 127.0.0.1 -p "$port"; do
    tries=$((tries + 1))
    [ "$tries" -le 30 ] || { _cointoss_pg_log "server not ready on port $port"; return 1; }
    sleep 1
  done

  _cointoss_pg_as_postgres psql -v ON_ERROR_STOP=1 -q -p "$port" -d postgres <<SQL || { _cointoss_pg_log "role/database setup failed"; return 1; }
DO \$\$
BEGIN
  IF NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = '$role') THEN
    CREATE ROLE $role LOGIN;
  END IF;
END
\$\$;
ALTER ROLE $role WITH LOGIN PASSWORD '$password';
SQL

  if ! _cointoss_pg_as_postgres psql -tAq -p "$port" -d postgres -c "SELECT 1 FROM pg_database WHERE datname = '$db'" | grep -q 1; then
    _cointoss_pg_as_postgres createdb -p "$port" -O "$role" "$db" || { _cointoss_pg_log "createdb failed"; return 1; }
  fi

  export COINTOSS_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=$role;Password=$password;Database=$db"
  _cointoss_pg_log "ready: PostgreSQL $version on 127.0.0.1:$port, database $db (COINTOSS_TEST_POSTGRES exported)"
  return 0
}

if ! _cointoss_pg_setup; then
  _cointoss_pg_log "WARNING: PostgreSQL is not available; the PostgreSQL variants of the server tests will be skipped"
  unset COINTOSS_TEST_POSTGRES
fi
