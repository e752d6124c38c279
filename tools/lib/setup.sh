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

# Starts a throw-away PostgreSQL on loopback for the store tests and exports its connection string. Whether a
# server is up is asked of the port itself: a data directory left in /tmp by an earlier machine (a snapshot, a
# restart) keeps its pid file, and that pid can belong to some other process here, so the pid file is not believed.
start_postgres() {
  [ -n "${LASTBASE_PG:-}" ] && return 0
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$bin" ] || return 1
  local dir=/tmp/lastbase-pg port=55432
  if ! "$bin/pg_isready" -q -U postgres -d postgres -h 127.0.0.1 -p $port; then
    pg_fresh_start "$bin" "$dir" $port || { rm -rf "$dir"; pg_fresh_start "$bin" "$dir" $port; } || {
      echo "PostgreSQL did not start; its log ends with:"; tail -n 5 "$dir/log" 2>/dev/null; return 1; }
  fi
  export LASTBASE_PG="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
  pg_ours=$bin
}

# Before each test project: when the server started above no longer answers, says so with the end of its log and
# starts it again, so one lost server is reported where it happened instead of failing every later store test.
check_postgres() {
  [ -n "${pg_ours:-}" ] || return 0
  "$pg_ours/pg_isready" -q -U postgres -d postgres -h 127.0.0.1 -p 55432 && return 0
  pg_report+="PostgreSQL had stopped before ${1:-a test project}; its log ended with:"$'\n'"$(tail -n 8 /tmp/lastbase-pg/log 2>/dev/null)"$'\n'
  echo "$pg_report"
  pg_fresh_start "$pg_ours" /tmp/lastbase-pg 55432 || echo "PostgreSQL did not start again"
}

# Starts the server of DIR on PORT (making the cluster first when there is none) and waits until it answers there.
# Nothing answers on the port when this is called, so a pid file or socket lock left in DIR is stale and goes.
pg_fresh_start() {
  local bin=$1 dir=$2 port=$3
  if ! [ -f "$dir/data/PG_VERSION" ]; then
    rm -rf "$dir"; mkdir -p "$dir"; chown postgres "$dir" 2>/dev/null || true
    run_pg "$bin/initdb -D $dir/data -A trust -U postgres >/dev/null" || return 1
  fi
  rm -f "$dir/data/postmaster.pid" "$dir"/.s.PGSQL.$port "$dir"/.s.PGSQL.$port.lock
  run_pg "$bin/pg_ctl -D $dir/data -l $dir/log -o '-k $dir -p $port -c listen_addresses=127.0.0.1' -w -t 60 start >/dev/null" || return 1
  "$bin/pg_isready" -q -U postgres -d postgres -h 127.0.0.1 -p $port -t 10
}
