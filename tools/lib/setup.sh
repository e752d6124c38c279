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

# Starts a throw-away PostgreSQL on loopback for the store tests and exports its connection string.
start_postgres() {
  [ -n "${LASTBASE_PG:-}" ] && return 0
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$bin" ] || return 1
  local dir=/tmp/lastbase-pg port=55432
  if ! [ -f "$dir/data/PG_VERSION" ]; then
    rm -rf "$dir"; mkdir -p "$dir"; chown postgres "$dir" 2>/dev/null || true
    run_pg "$bin/initdb -D $dir/data -A trust -U postgres >/dev/null" || return 1
  fi
  if ! run_pg "$bin/pg_ctl -D $dir/data status >/dev/null 2>&1"; then
    run_pg "$bin/pg_ctl -D $dir/data -l $dir/log -o '-k $dir -p $port -c listen_addresses=127.0.0.1' -w start >/dev/null" || return 1
  fi
  export LASTBASE_PG="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
}
