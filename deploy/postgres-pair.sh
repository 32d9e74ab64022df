# Sourced by deploy/local-cluster: PostgreSQL as a primary and a hot standby, two Debian clusters
# (pg_createcluster) on the ports PG_PORT and PG_PORT+1 with their data under $run/postgres/.
#
# Roles are not written in the configuration: both clusters carry the same settings, each naming
# the other as its upstream (primary_conninfo, used only in recovery) and as its synchronous standby
# (synchronous_standby_names, used only as primary). Which one is primary is decided by the
# standby.signal file alone, so `failover` and `rejoin` only move that file and the data.
#
# Expects from the caller: run, log, die, owned_pid. Settings (environment):
#   COINTOSS_CLUSTER_PG_PORT           first PostgreSQL port (5442; the second is one above)
#   COINTOSS_CLUSTER_WITHOUT_STANDBY   wait (default): no commit is acknowledged before the standby
#                                      has it, so with the standby down (or after a failover, until
#                                      `rejoin`) writes wait; write: the primary goes on alone while
#                                      no standby streams, and a failover in that time loses what
#                                      it acknowledged alone.

# shellcheck source=postgres-stop.sh
. "$(dirname "${BASH_SOURCE[0]}")/postgres-stop.sh"

pg_port_a="${COINTOSS_CLUSTER_PG_PORT:-5442}"
pg_port_b=$((pg_port_a + 1))
without_standby="${COINTOSS_CLUSTER_WITHOUT_STANDBY:-wait}"
pg_socket=/var/run/postgresql
pg_role_name=cointoss

case "$without_standby" in
  wait | write) ;;
  *) die "COINTOSS_CLUSTER_WITHOUT_STANDBY is wait or write, not '$without_standby'" ;;
esac

pg_version() { ls /usr/lib/postgresql 2>/dev/null | sort -V | tail -n 1; }
pg_name() { echo "cointoss_$1"; }
pg_other() { if [ "$1" = "$pg_port_a" ]; then echo "$pg_port_b"; else echo "$pg_port_a"; fi; }
pg_data() { echo "$(pg_root)/$(pg_name "$1")"; }

# Where the clusters' data lives. PostgreSQL runs as its own user, who must be able to reach the
# folder: under the run folder when every folder above it lets that user pass, otherwise (a run
# folder in a home folder or a mktemp -d) in a folder of PostgreSQL's own, named after the run
# folder. The choice is written down on first use, so later commands find the same place.
pg_root() {
  local choice="$run/postgres/data-root"
  if [ ! -s "$choice" ]; then
    mkdir -p "$run/postgres"
    if runuser -u postgres -- test -x "$run"; then
      echo "$run/postgres" >"$choice"
    else
      echo "/var/lib/postgresql/cointoss-runs/$(printf '%s' "$run" | sha256sum | cut -c1-16)" >"$choice"
      log "PostgreSQL's user cannot enter $run: its data goes to $(cat "$choice")"
    fi
  fi
  cat "$choice"
}

# Stops the cluster on PORT and confirms it stopped (deploy/postgres-stop.sh); MODE fast or immediate.
pg_stop_member() {
  pg_stop_confirmed "$(pg_version)" "$(pg_name "$1")" "$1" "$(pg_data "$1")" "${2:-fast}"
}
pg_conf_dir() { echo "/etc/postgresql/$(pg_version)/$(pg_name "$1")/conf.d"; }
pg_as_postgres() { runuser -u postgres -- "$@"; }
pg_sql() {
  local port="$1"
  shift
  pg_as_postgres psql -h "$pg_socket" -p "$port" -d postgres -tAqX -v ON_ERROR_STOP=1 "$@"
}
pg_exists() { pg_lsclusters -h 2>/dev/null | awk -v v="$(pg_version)" -v n="$(pg_name "$1")" '$1 == v && $2 == n' | grep -q .; }

# primary, standby or down.
pg_role() {
  pg_as_postgres pg_isready -q -h "$pg_socket" -p "$1" || { echo down; return 0; }
  case "$(pg_sql "$1" -c 'SELECT pg_is_in_recovery()' 2>/dev/null)" in
    f) echo primary ;;
    t) echo standby ;;
    *) echo down ;;
  esac
}

pg_primary_port() {
  local port
  for port in "$pg_port_a" "$pg_port_b"; do
    if [ "$(pg_role "$port")" = primary ]; then echo "$port"; return 0; fi
  done
  return 1
}

pg_wait_role() {
  local port="$1" role="$2" tries=0
  until [ "$(pg_role "$port")" = "$role" ]; do
    tries=$((tries + 1))
    [ "$tries" -le 120 ] || return 1
    sleep 0.5
  done
}

# Whom the primary on PORT waits for at commit: the other cluster, or nobody ('').
pg_set_synchronous() {
  local port="$1" names="$2" file line
  file="$(pg_conf_dir "$port")/synchronous.conf"
  line="synchronous_standby_names = '$names'"
  [ "$(cat "$file" 2>/dev/null)" = "$line" ] && return 0
  echo "$line" >"$file"
  if [ "$(pg_role "$port")" != down ]; then pg_sql "$port" -c 'SELECT pg_reload_conf()' >/dev/null; fi
  log "PostgreSQL $port waits at commit for: ${names:-nobody}"
}

pg_create() {
  local port="$1" other name
  other="$(pg_other "$port")"
  name="$(pg_name "$port")"
  mkdir -p "$(pg_root)"
  chown postgres:postgres "$(pg_root)"
  chmod 700 "$(pg_root)"
  pg_createcluster "$(pg_version)" "$name" -p "$port" -d "$(pg_data "$port")" >/dev/null || die "pg_createcluster $name failed"
  {
    echo "listen_addresses = '127.0.0.1'"
    echo "wal_level = replica"
    echo "max_wal_senders = 4"
    echo "hot_standby = on"
    # Acknowledged commits are on the standby's disk too (with synchronous_standby_names).
    echo "synchronous_commit = on"
    # A standby that was away a moment catches up from the primary's WAL instead of a new copy.
    echo "wal_keep_size = '256MB'"
    # A standby that died is noticed within seconds (a killed peer can leave its walsender streaming
    # on paper until this timeout), so the guard and rejoin see the truth.
    echo "wal_sender_timeout = '5s'"
    echo "wal_receiver_timeout = '5s'"
    echo "primary_conninfo = 'host=$pg_socket port=$other user=postgres application_name=$name'"
  } >"$(pg_conf_dir "$port")/cointoss.conf"
  pg_set_synchronous "$port" "\"$(pg_name "$other")\""
}

# The data of PORT becomes a fresh copy of the primary on FROM, and PORT a standby of it.
pg_copy_from() {
  local port="$1" from="$2" data
  data="$(pg_data "$port")"
  rm -rf "$data"
  pg_as_postgres pg_basebackup -h "$pg_socket" -p "$from" -U postgres -D "$data" -X stream -c fast \
    || die "pg_basebackup from $from failed"
  pg_as_postgres touch "$data/standby.signal"
}

pg_password() {
  local file="$run/postgres/app-password"
  if [ ! -s "$file" ]; then
    (umask 077; head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$file")
  fi
  cat "$file"
}

# Starts the pair, making it the first time (its output goes to stderr).
pg_pair_start() {
  local version primary standby password port
  version="$(pg_version)"
  [ -n "$version" ] || die "PostgreSQL is not installed"
  if ! pg_exists "$pg_port_a"; then
    pg_exists "$pg_port_b" && die "$(pg_name "$pg_port_b") exists without $(pg_name "$pg_port_a"): deploy/local-cluster destroy first"
    pg_create "$pg_port_a"
    # Alone until its standby exists: its first commits would wait for nobody forever.
    pg_set_synchronous "$pg_port_a" ""
    pg_ctlcluster "$version" "$(pg_name "$pg_port_a")" start || die "starting $(pg_name "$pg_port_a") failed"
    pg_wait_role "$pg_port_a" primary || die "$(pg_name "$pg_port_a") did not come up"
    password="$(pg_password)"
    # Through stdin: a command line is visible in ps.
    pg_sql "$pg_port_a" >/dev/null <<<"CREATE ROLE $pg_role_name LOGIN PASSWORD '$password'"
    pg_as_postgres createdb -h "$pg_socket" -p "$pg_port_a" -O "$pg_role_name" "$database" || die "createdb failed"
    pg_create "$pg_port_b"
    pg_copy_from "$pg_port_b" "$pg_port_a"
  fi
  for port in "$pg_port_a" "$pg_port_b"; do
    if [ "$(pg_role "$port")" = down ]; then
      # What a killed member left (children, locks naming a dead postmaster) would refuse the start.
      pg_stop_member "$port" fast
      pg_ctlcluster "$version" "$(pg_name "$port")" start || die "starting $(pg_name "$port") failed"
    fi
  done
  primary="$(pg_primary_port)" || { sleep 2; primary="$(pg_primary_port)"; } || die "no PostgreSQL primary came up"
  standby="$(pg_other "$primary")"
  pg_wait_role "$standby" standby || die "$(pg_name "$standby") is not a standby (a second primary?)"
  if [ "$without_standby" = write ]; then
    pg_guard_start
  fi
  pg_wait_streaming "$primary" || die "the standby does not stream from the primary"
  [ "$without_standby" = write ] || pg_set_synchronous "$primary" "\"$(pg_name "$standby")\""
  log "PostgreSQL primary 127.0.0.1:$primary, hot standby 127.0.0.1:$standby (without standby: $without_standby)"
}

# The nodes' connection string: Npgsql tries both hosts and keeps to the one that is primary.
pg_pair_connection() {
  echo "Host=127.0.0.1:$pg_port_a,127.0.0.1:$pg_port_b;Target Session Attributes=primary;Username=$pg_role_name;Password=$(pg_password);Database=$database"
}

# Waits (at most SECONDS, 60) until the primary on PORT streams to the other cluster.
pg_wait_streaming() {
  local primary="$1" limit=$((${2:-60} * 2)) tries=0
  until [ "$(pg_sql "$primary" -c "SELECT (count(*) > 0)::int FROM pg_stat_replication WHERE application_name = '$(pg_name "$(pg_other "$primary")")' AND state = 'streaming'" 2>/dev/null)" = 1 ]; do
    tries=$((tries + 1))
    [ "$tries" -le "$limit" ] || return 1
    sleep 0.5
  done
}

# The `write` setting: while no standby streams, the primary commits alone; once one streams
# again, commits wait for it again. Runs as its own process (pid file sync-guard.pid).
pg_guard_start() {
  owned_pid "$run/pids/sync-guard.pid" >/dev/null && return 0
  nohup "$repo/deploy/local-cluster" sync-guard "$run/" >>"$run/logs/sync-guard.log" 2>&1 </dev/null &
  echo $! >"$run/pids/sync-guard.pid"
}

pg_guard() {
  local port other streaming
  while :; do
    for port in "$pg_port_a" "$pg_port_b"; do
      [ "$(pg_role "$port")" = primary ] || continue
      other="$(pg_name "$(pg_other "$port")")"
      streaming="$(pg_sql "$port" -c "SELECT (count(*) > 0)::int FROM pg_stat_replication WHERE application_name = '$other' AND state = 'streaming'" 2>/dev/null || echo 0)"
      if [ "$streaming" = 1 ]; then pg_set_synchronous "$port" "\"$other\""; else pg_set_synchronous "$port" ""; fi
    done
    sleep 0.5
  done
}

pg_failover() {
  local version primary="" standby="" port
  version="$(pg_version)"
  for port in "$pg_port_a" "$pg_port_b"; do
    case "$(pg_role "$port")" in
      primary) primary="$port" ;;
      standby) standby="$port" ;;
    esac
  done
  [ -n "$standby" ] || die "no running standby to promote"
  # Never two primaries: the old one is stopped, and seen to be stopped, before the standby takes
  # over, also when it only looks down (a primary too busy to answer pg_isready still writes).
  primary="$(pg_other "$standby")"
  log "stopping the primary $(pg_name "$primary") first"
  pg_stop_member "$primary" fast
  pg_ctlcluster "$version" "$(pg_name "$standby")" promote || die "promoting $(pg_name "$standby") failed"
  pg_wait_role "$standby" primary || die "$(pg_name "$standby") did not become primary"
  log "promoted $(pg_name "$standby") (127.0.0.1:$standby) to primary"
  if [ "$without_standby" = wait ]; then
    log "writes wait until a standby streams again: deploy/local-cluster rejoin"
  fi
}

pg_rejoin() {
  local version primary other
  version="$(pg_version)"
  primary="$(pg_primary_port)" || die "no running primary to rejoin"
  other="$(pg_other "$primary")"
  if [ "$(pg_role "$other")" = standby ]; then
    log "$(pg_name "$other") already is a standby"
  else
    # Whatever is left of it (a postmaster, the children of a killed one, their locks) is gone
    # before it starts again or its data is replaced.
    pg_stop_member "$other" immediate
    if [ -e "$(pg_data "$other")/standby.signal" ] && pg_ctlcluster "$version" "$(pg_name "$other")" start 2>/dev/null \
      && pg_wait_role "$other" standby && pg_wait_streaming "$primary" 20; then
      # A standby that was only away catches up from the primary's WAL.
      log "$(pg_name "$other") is back as standby"
    else
      # A former primary gets a fresh copy rather than pg_rewind: it may hold commits the new
      # primary never had (never acknowledged), and a copy of this size takes seconds.
      pg_stop_member "$other" immediate
      log "copying the primary into $(pg_name "$other")"
      pg_copy_from "$other" "$primary"
      pg_ctlcluster "$version" "$(pg_name "$other")" start || die "starting $(pg_name "$other") failed"
      pg_wait_role "$other" standby || die "$(pg_name "$other") did not come up as standby"
    fi
  fi
  [ "$without_standby" = wait ] && pg_set_synchronous "$primary" "\"$(pg_name "$other")\""
  pg_wait_streaming "$primary" || die "$(pg_name "$other") does not stream"
  pg_sql "$primary" -c "SELECT 'replication: ' || application_name || ' ' || state || ' ' || sync_state FROM pg_stat_replication" >&2
}

pg_pair_status() {
  local port role failed=0
  for port in "$pg_port_a" "$pg_port_b"; do
    pg_exists "$port" || continue
    role="$(pg_role "$port")"
    echo "postgres $(pg_name "$port")  127.0.0.1:$port  $role"
    [ "$role" != down ] || failed=1
    if [ "$role" = primary ]; then
      pg_sql "$port" -c "SELECT '  streams to ' || application_name || ' ' || state || ' ' || sync_state FROM pg_stat_replication"
    fi
  done
  return "$failed"
}

pg_pair_stop() {
  local port
  stop_pid_file "$run/pids/sync-guard.pid" sync-guard
  for port in "$pg_port_a" "$pg_port_b"; do
    if pg_exists "$port"; then
      pg_stop_member "$port" fast
      log "$(pg_name "$port") stopped"
    fi
  done
}

pg_pair_destroy() {
  local port
  pg_pair_stop
  for port in "$pg_port_a" "$pg_port_b"; do
    if pg_exists "$port"; then
      pg_dropcluster "$(pg_version)" "$(pg_name "$port")" || log "pg_dropcluster $(pg_name "$port") failed"
    fi
  done
  [ "$(pg_root)" = "$run/postgres" ] || rm -rf "$(pg_root)"
  rm -rf "$run/postgres"
}
