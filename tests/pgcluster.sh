#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the backend's tests and benchmarks.
#   tests/pgcluster.sh start [extra postgres -c settings...]   prints two lines: the cluster's folder, its connection string
#   tests/pgcluster.sh stop DIR                                stops it and removes the folder
# The server runs as an unprivileged user (a system user made for it when we are root), on a free
# port of 127.0.0.1, with its unix socket inside the folder.
set -euo pipefail
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "pgcluster.sh: no PostgreSQL server under /usr/lib/postgresql (apt-get install postgresql)" >&2
  exit 1
fi
as=()
if [ "$(id -u)" -eq 0 ]; then
  # initdb and postgres refuse to run as root.
  id -u couchfire-pg >/dev/null 2>&1 || useradd --system --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin couchfire-pg
  as=(runuser -u couchfire-pg --)
fi
case "${1:-}" in
  start)
    shift
    dir="$(mktemp -d "${TMPDIR:-/tmp}/couchfire-pg.XXXXXX")"
    chmod 700 "$dir"
    [ ${#as[@]} -eq 0 ] || chown couchfire-pg: "$dir"
    if ! "${as[@]}" "$bin/initdb" -D "$dir/data" -U couchfire --auth=trust -E UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
      cat "$dir/initdb.log" >&2
      exit 1
    fi
    settings=(-c listen_addresses=127.0.0.1 -c max_connections=400 -c "unix_socket_directories=$dir")
    for s in "$@"; do settings+=(-c "$s"); done
    started=""
    for _ in $(seq 1 20); do
      port=$((20000 + RANDOM % 40000))
      # A port someone else holds makes the start fail; try another.
      if "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 -o "-p $port ${settings[*]}" start >/dev/null 2>&1; then
        started=yes
        break
      fi
    done
    if [ -z "$started" ]; then
      tail -20 "$dir/server.log" >&2 || true
      exit 1
    fi
    "${as[@]}" "$bin/createdb" -h "$dir" -p "$port" -U couchfire couchfire
    echo "$dir"
    echo "Host=127.0.0.1;Port=$port;Username=couchfire;Database=couchfire;Maximum Pool Size=100"
    ;;
  stop)
    dir="$2"
    [ -d "$dir/data" ] && "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: tests/pgcluster.sh start [setting=value...] | stop DIR" >&2
    exit 2
    ;;
esac
