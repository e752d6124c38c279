# Shared set-up for the project's scripts: system packages and services that the game and the tests need.

as_root() { if [ "$(id -u)" = 0 ]; then "$@"; else sudo "$@"; fi; }

apt_updated=0
apt_install() {
  local missing=()
  for p in "$@"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  command -v apt-get >/dev/null 2>&1 || { echo "missing packages: ${missing[*]} (install them by hand)"; return 1; }
  if [ $apt_updated = 0 ]; then as_root apt-get update -qq >/dev/null 2>&1; apt_updated=1; fi
  DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1
}

# Window, GL and sound libraries for the desktop game, and npm, which the build uses to fetch the font package.
ensure_game_packages() {
  apt_install libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 || true
  command -v npm >/dev/null 2>&1 || apt_install npm || true
}

# Everything the test suites use: the game's libraries, a virtual display, and PostgreSQL.
ensure_test_packages() {
  ensure_game_packages
  # A virtual display with Mesa's software GL for the window tests; xdotool and setxkbmap let them type.
  apt_install xvfb xauth libgl1-mesa-dri xdotool x11-xkb-utils || true
  # GNU FriBidi's command, the reference the text-ordering tests compare the game's line ordering with.
  apt_install libfribidi-bin || true
  command -v pg_ctlcluster >/dev/null 2>&1 || apt_install postgresql || true
}

# Runs a command as the database owner (postgres when we are root, else ourselves).
run_pg() { if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "$*"; else sh -c "$*"; fi; }

# The throw-away PostgreSQL of the store tests: its folder, its loopback port, and the programs of the newest
# installed version (set by start_postgres when it is ours).
pg_dir=/tmp/lastbase-pg
pg_port=55432
pg_bin=

# Whether a server answers on the port; the port is asked, not the pid file (see start_postgres).
pg_answers() { "$pg_bin/pg_isready" -q -U postgres -d postgres -h 127.0.0.1 -p $pg_port "$@"; }

# Starts the throw-away PostgreSQL and exports its connection string. Whether a server is up is asked of the port
# itself: a data folder left in /tmp by an earlier machine (a snapshot, a restart) keeps its pid file, and that pid
# can belong to some other process here, so the pid file is not believed.
start_postgres() {
  [ -n "${LASTBASE_PG:-}" ] && return 0
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$pg_bin" ] || return 1
  if ! pg_answers; then
    pg_fresh_start || { rm -rf "$pg_dir"; pg_fresh_start; } || {
      echo "PostgreSQL did not start; its log ends with:"; tail -n 5 "$pg_dir/log" 2>/dev/null; pg_bin=; return 1; }
  fi
  export LASTBASE_PG="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
}

# Before each test project: when the server started above no longer answers, says so with the end of its log (also
# kept in pg_report for the run's last lines) and starts it again, so one lost server is reported where it happened
# instead of failing every later store test.
check_postgres() {
  [ -n "$pg_bin" ] || return 0
  pg_answers && return 0
  local lost="PostgreSQL had stopped before ${1:-a test project}; its log ended with:"$'\n'"$(tail -n 8 "$pg_dir/log" 2>/dev/null)"$'\n'
  pg_report+=$lost
  printf '%s' "$lost"
  pg_fresh_start || echo "PostgreSQL did not start again"
}

# Starts the server of the folder (making the cluster first when there is none) and waits until it answers. Nothing
# answers on the port when this is called, so a pid file or socket lock left in the folder is stale and goes.
pg_fresh_start() {
  if ! [ -f "$pg_dir/data/PG_VERSION" ]; then
    rm -rf "$pg_dir"; mkdir -p "$pg_dir"; chown postgres "$pg_dir" 2>/dev/null || true
    run_pg "$pg_bin/initdb -D $pg_dir/data -A trust -U postgres >/dev/null" || return 1
  fi
  rm -f "$pg_dir/data/postmaster.pid" "$pg_dir"/.s.PGSQL.$pg_port "$pg_dir"/.s.PGSQL.$pg_port.lock
  run_pg "$pg_bin/pg_ctl -D $pg_dir/data -l $pg_dir/log -o '-k $pg_dir -p $pg_port -c listen_addresses=127.0.0.1' -w -t 60 start >/dev/null" || return 1
  pg_answers -t 10
}
