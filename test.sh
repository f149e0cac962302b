#!/usr/bin/env bash
# Builds and runs every test of the game. On a fresh Debian machine (as root) it first installs
# what the window tests need, and the PostgreSQL and Redis servers the server's storage and cluster
# tests run against; without a display it starts a virtual one for the duration. A throwaway
# PostgreSQL cluster (in a temp folder, as an unprivileged user) and a redis-server without
# persistence are started on free loopback ports, handed to the tests in KOLVANE_TEST_POSTGRES and
# KOLVANE_TEST_REDIS, and stopped by their process ids at the end.
set -euo pipefail
cd "$(dirname "$0")"

PACKAGES=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1
          libxinerama1 libxtst6 libasound2 fontconfig fonts-dejavu-core fonts-noto-cjk postgresql redis-server)

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${PACKAGES[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      missing+=("$p")
    fi
  done
fi
if ((${#missing[@]} > 0)); then
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    # The tests make their own throwaway cluster; the package's default one would only sit there.
    if [[ " ${missing[*]} " == *" postgresql "* && ! -e /etc/postgresql-common/createcluster.conf ]]; then
      mkdir -p /etc/postgresql-common
      echo "create_main_cluster = false" >/etc/postgresql-common/createcluster.conf
    fi
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "test.sh: missing packages (${missing[*]}); install them or run as root" >&2
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK (dotnet) is not installed" >&2
  exit 1
fi

xvfb_pid=""
pg_pid=""
redis_pid=""
services_dir=""
stop_pid() { # pid signal: signal it and wait (up to 20 s) until it is gone
  local pid=$1
  kill "-$2" "$pid" 2>/dev/null || return 0
  for _ in $(seq 200); do
    kill -0 "$pid" 2>/dev/null || return 0
    sleep 0.1
  done
  kill -KILL "$pid" 2>/dev/null || true
}
cleanup() {
  if [[ -n "$xvfb_pid" ]]; then
    kill "$xvfb_pid" 2>/dev/null || true
    wait "$xvfb_pid" 2>/dev/null || true
  fi
  # INT is PostgreSQL's fast shutdown: sessions are ended, the cluster stops cleanly.
  [[ -n "$pg_pid" ]] && stop_pid "$pg_pid" INT
  if [[ -n "$redis_pid" ]]; then
    stop_pid "$redis_pid" TERM
    wait "$redis_pid" 2>/dev/null || true
  fi
  [[ -n "$services_dir" ]] && rm -rf "$services_dir"
  return 0
}
trap cleanup EXIT

# A loopback port nothing answers on; the server started on it may still lose a race, so callers retry.
free_port() {
  local p
  while :; do
    p=$((20000 + RANDOM % 40000))
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}

# Under /tmp, which the postgres account can always reach (a private TMPDIR might not be).
services_dir=$(mktemp -d /tmp/kolvane-test-services.XXXXXX)
chmod 755 "$services_dir"

pg_bin=""
for d in /usr/lib/postgresql/*/bin; do [[ -x "$d/initdb" ]] && pg_bin=$d; done
if [[ -n "$pg_bin" ]]; then
  # initdb refuses to run as root: the cluster belongs to the postgres account (or to us when not root).
  as_pg=()
  if [[ $(id -u) -eq 0 ]]; then
    pg_user=postgres
    id "$pg_user" >/dev/null 2>&1 || pg_user=nobody
    as_pg=(runuser -u "$pg_user" --)
  fi
  mkdir "$services_dir/pg"
  [[ ${#as_pg[@]} -gt 0 ]] && chown "$pg_user" "$services_dir/pg"
  "${as_pg[@]}" "$pg_bin/initdb" -D "$services_dir/pg/data" -U kolvane --auth=trust -E UTF8 --no-locale \
    >"$services_dir/pg/initdb.log" 2>&1 || { cat "$services_dir/pg/initdb.log" >&2; exit 1; }
  for _ in 1 2 3 4 5; do
    port=$(free_port)
    if "${as_pg[@]}" "$pg_bin/pg_ctl" -D "$services_dir/pg/data" -l "$services_dir/pg/server.log" -w -t 60 \
         -o "-c listen_addresses=127.0.0.1 -p $port -k $services_dir/pg -c max_connections=300" start >/dev/null; then
      pg_pid=$(head -1 "$services_dir/pg/data/postmaster.pid")
      export KOLVANE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=kolvane;Database=postgres"
      break
    fi
  done
  [[ -n "$pg_pid" ]] || { echo "test.sh: PostgreSQL would not start" >&2; cat "$services_dir/pg/server.log" >&2; exit 1; }
else
  echo "test.sh: PostgreSQL is not installed, so its storage tests are skipped" >&2
fi

if command -v redis-server >/dev/null 2>&1; then
  for _ in 1 2 3 4 5; do
    port=$(free_port)
    redis-server --bind 127.0.0.1 --port "$port" --save '' --appendonly no --dir "$services_dir" \
      >"$services_dir/redis.log" 2>&1 &
    redis_pid=$!
    for _ in $(seq 100); do
      grep -q "Ready to accept connections" "$services_dir/redis.log" && break
      kill -0 "$redis_pid" 2>/dev/null || break
      sleep 0.1
    done
    if kill -0 "$redis_pid" 2>/dev/null; then
      export KOLVANE_TEST_REDIS="127.0.0.1:$port"
      break
    fi
    redis_pid=""
  done
  [[ -n "$redis_pid" ]] || { echo "test.sh: redis-server would not start" >&2; cat "$services_dir/redis.log" >&2; exit 1; }
else
  echo "test.sh: redis-server is not installed, so the cluster tests are skipped" >&2
fi

if [[ -z "${DISPLAY:-}" ]] && command -v Xvfb >/dev/null 2>&1; then
  # First display number with neither a lock file nor a socket.
  n=99
  while [[ -e /tmp/.X$n-lock || -e /tmp/.X11-unix/X$n ]]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do
    [[ -e /tmp/.X11-unix/X$n ]] && break
    sleep 0.1
  done
  export DISPLAY=":$n"
fi

set +e
dotnet test Kolvane.sln "$@"
code=$?
set -e
exit $code
