# Sourced by deploy/local-cluster (through postgres-pair.sh): stopping a Debian PostgreSQL cluster
# and knowing it stopped, before anything touches its data.
#
# pg_ctlcluster's stop can fail or be cut short and still leave processes behind: a postmaster
# killed with -9 leaves its children running until they notice, and on machines whose init reaps
# late (or never) the dead postmaster stays a zombie whose pid in the lock files still answers
# kill -0, so the next start refuses with "lock file already exists". pg_stop_confirmed therefore
# stops, then checks the processes themselves: nothing of the cluster may still run (a zombie
# runs nothing), and a lock file whose owner is dead is removed. A cluster that will not stop is
# an error naming the pids it left, and the caller must not touch its data.
#
# Expects from the caller: log, die.

pg_socket_dir=/var/run/postgresql

# True when PID runs (exists and is not a zombie: a zombie holds no file, socket or memory).
pg_pid_runs() {
  local state
  [ -r "/proc/$1/stat" ] || return 1
  # The state follows the command name in parentheses, which may itself hold spaces.
  state="$(sed -n 's/^.*) \([A-Z]\).*$/\1/p' "/proc/$1/stat" 2>/dev/null)"
  [ -n "$state" ] && [ "$state" != Z ] && [ "$state" != X ]
}

# True when PID is the postmaster of the data folder DATA (a lock file's pid may have been reused).
pg_pid_is_postmaster_of() {
  tr '\0' ' ' <"/proc/$1/cmdline" 2>/dev/null | grep -qF -- "postgres -D $2 "
}

# The pids the cluster's lock files name: the data folder's postmaster.pid and the socket's lock.
pg_lock_files() {
  local port="$1" data="$2"
  echo "$data/postmaster.pid"
  echo "$pg_socket_dir/.s.PGSQL.$port.lock"
}

# Pids of the cluster VERSION/NAME that still run: its postmaster (as its lock files name it) and
# every process whose title carries the cluster's name, which covers the children a killed
# postmaster left behind (they lose their parent, not their title).
pg_running_pids() {
  local version="$1" name="$2" port="$3" data="$4" file pid
  {
    for file in $(pg_lock_files "$port" "$data"); do
      [ -s "$file" ] || continue
      pid="$(head -n 1 "$file" 2>/dev/null | tr -dc 0-9)"
      [ -n "$pid" ] && pg_pid_runs "$pid" && pg_pid_is_postmaster_of "$pid" "$data" && echo "$pid"
    done
    for file in $(grep -laF -- "postgres: $version/$name: " /proc/[0-9]*/cmdline 2>/dev/null); do
      pid="${file#/proc/}"
      pid="${pid%/cmdline}"
      pg_pid_runs "$pid" && echo "$pid"
    done
  } | sort -un
}

# Waits up to SECONDS for the cluster's processes to end; prints those still running.
pg_wait_no_pids() {
  local version="$1" name="$2" port="$3" data="$4" seconds="$5" tries=0 left
  while :; do
    left="$(pg_running_pids "$version" "$name" "$port" "$data")"
    [ -z "$left" ] && return 0
    tries=$((tries + 1))
    [ "$tries" -le $((seconds * 5)) ] || { echo "$left"; return 1; }
    sleep 0.2
  done
}

# Stops the cluster VERSION/NAME (port PORT, data DATA) with MODE (fast or immediate) and returns
# only once nothing of it runs and no lock file names a live process; otherwise dies naming the pids.
pg_stop_confirmed() {
  local version="$1" name="$2" port="$3" data="$4" mode="${5:-fast}" left pid file owner
  if [ -n "$(pg_running_pids "$version" "$name" "$port" "$data")" ]; then
    # Bounded: pg_ctl waits 60 s for a shutdown by default, and a zombie postmaster never ends it.
    timeout 70 pg_ctlcluster "$version" "$name" stop -m "$mode" >/dev/null 2>&1 || true
  fi
  # Children of a killed postmaster end by themselves within a few seconds once they notice.
  if ! left="$(pg_wait_no_pids "$version" "$name" "$port" "$data" 15)"; then
    for pid in $left; do
      log "$name: pid $pid still runs after the stop; ending it"
      kill -KILL "$pid" 2>/dev/null || true
    done
    left="$(pg_wait_no_pids "$version" "$name" "$port" "$data" 10)" \
      || die "$name did not stop: pid(s) $(echo $left) still run; its data is left untouched"
  fi
  # Nothing of the cluster runs: a lock file still naming a pid names a dead (or reused) one.
  for file in $(pg_lock_files "$port" "$data"); do
    [ -e "$file" ] || continue
    owner="$(head -n 1 "$file" 2>/dev/null | tr -dc 0-9)"
    if [ -n "$owner" ] && pg_pid_runs "$owner" && pg_pid_is_postmaster_of "$owner" "$data"; then
      die "$name: $file names pid $owner, which still runs; its data is left untouched"
    fi
    rm -f "$file"
    log "$name: removed the stale lock $file (pid ${owner:-none} is gone)"
  done
  rm -f "$pg_socket_dir/.s.PGSQL.$port"
}
