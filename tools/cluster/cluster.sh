#!/usr/bin/env bash
# A cluster of Tavlito.Server nodes on this machine, over one PostgreSQL (membership and the backend's data).
#
#   tools/cluster/cluster.sh start N     start PostgreSQL if needed, then N nodes (HTTP ports 5080, 5081, ...)
#   tools/cluster/cluster.sh stop        stop every node (SIGTERM: each drains, then exits) and forget the cluster
#   tools/cluster/cluster.sh status      the nodes, their addresses and whether they run
#   tools/cluster/cluster.sh add         one more node
#   tools/cluster/cluster.sh restart I   stop node I gracefully and start it again (one step of a rolling restart)
#   tools/cluster/cluster.sh kill I      SIGKILL node I (to see the others carry on)
#
# Settings from the environment: TAVLITO_CLUSTER_DIR (state, logs and data folders; /tmp/tavlito-cluster),
# TAVLITO_CLUSTER_PORT (first HTTP port; 5080), TAVLITO_CLUSTER_DB (database; tavlito_cluster),
# TAVLITO_CLUSTER_PG (a connection string to use instead of the local PostgreSQL this script prepares).
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
state="${TAVLITO_CLUSTER_DIR:-/tmp/tavlito-cluster}"
first_port="${TAVLITO_CLUSTER_PORT:-5080}"
db="${TAVLITO_CLUSTER_DB:-tavlito_cluster}"
server_dll="$repo/src/Tavlito.Server/bin/Release/net10.0/Tavlito.Server.dll"

die() { echo "cluster: $*" >&2; exit 1; }

ensure_postgres() {
    if [[ -n "${TAVLITO_CLUSTER_PG:-}" ]]; then echo "$TAVLITO_CLUSTER_PG"; return; fi
    command -v pg_lsclusters >/dev/null || die "PostgreSQL is not installed (apt-get install postgresql)"
    local version
    version="$(pg_lsclusters -h | awk 'NR==1 {print $1}')"
    [[ -n "$version" ]] || die "no PostgreSQL cluster exists (pg_createcluster)"
    pg_lsclusters -h | awk 'NR==1 {print $4}' | grep -q online || pg_ctlcluster "$version" main start >&2
    # a role and a database of the cluster's own; the password lives in the state folder, readable only by us
    local password_file="$state/pg-password"
    if [[ ! -s "$password_file" ]]; then
        (umask 077; head -c 18 /dev/urandom | base64 | tr -d '/+=' > "$password_file")
    fi
    local password
    password="$(cat "$password_file")"
    su postgres -c "psql -qAt -v ON_ERROR_STOP=1" >&2 <<SQL
DO \$\$ BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'tavlito_cluster') THEN
    CREATE ROLE tavlito_cluster LOGIN PASSWORD '$password';
  ELSE
    ALTER ROLE tavlito_cluster PASSWORD '$password';
  END IF;
END \$\$;
SQL
    if ! su postgres -c "psql -qAt -c \"SELECT 1 FROM pg_database WHERE datname = '$db'\"" | grep -q 1; then
        su postgres -c "createdb -O tavlito_cluster $db" >&2
    fi
    echo "Host=127.0.0.1;Port=5432;Database=$db;Username=tavlito_cluster;Password=$password"
}

signing_key() {
    local key_file="$state/signing-key"
    if [[ ! -s "$key_file" ]]; then (umask 077; head -c 32 /dev/urandom | base64 > "$key_file"); fi
    cat "$key_file"
}

build() {
    [[ -f "$server_dll" && -z "${TAVLITO_CLUSTER_REBUILD:-}" ]] && return
    dotnet build -c Release "$repo/src/Tavlito.Server" -v q -nologo >&2 || die "the server did not build"
}

start_node() {
    local i="$1" pg="$2" key="$3"
    local port=$((first_port + i)) silo=$((11111 + i)) gateway=$((30000 + i))
    local dir="$state/node$i"
    mkdir -p "$dir/data"
    # secrets through the environment, not the command line, so they do not show in the process list
    TAVLITO_Backend__Storage=postgres \
    TAVLITO_Backend__PostgresConnectionString="$pg" \
    TAVLITO_Backend__SigningKey="$key" \
    TAVLITO_Realtime__Clustering=postgres \
    TAVLITO_Realtime__SiloPort="$silo" \
    TAVLITO_Realtime__GatewayPort="$gateway" \
    TAVLITO_Connections__MaxUnauthenticatedPerAddress="${TAVLITO_CLUSTER_UNAUTHENTICATED:-64}" \
    TAVLITO_Backend__LoginRateLimitPerMinute="${TAVLITO_CLUSTER_LOGINS_PER_MINUTE:-30}" \
        setsid nohup dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data-dir "$dir/data" \
        > "$dir/out.log" 2>&1 < /dev/null &
    echo $! > "$dir/pid"
    for _ in $(seq 1 120); do
        if grep -q "Tavlito server listening on" "$dir/out.log" 2>/dev/null; then
            echo "node $i: http://127.0.0.1:$port (process $(cat "$dir/pid"))"
            return
        fi
        kill -0 "$(cat "$dir/pid")" 2>/dev/null || { tail -5 "$dir/out.log" >&2; die "node $i exited while starting"; }
        sleep 0.5
    done
    die "node $i did not start within 60 s (see $dir/out.log)"
}

stop_node() {
    local i="$1" dir="$state/node$1"
    [[ -f "$dir/pid" ]] || return 0
    local pid
    pid="$(cat "$dir/pid")"
    if kill -0 "$pid" 2>/dev/null; then
        kill -TERM "$pid"
        for _ in $(seq 1 60); do kill -0 "$pid" 2>/dev/null || break; sleep 0.5; done
        if kill -0 "$pid" 2>/dev/null; then echo "node $i did not stop in 30 s; killed" >&2; kill -KILL "$pid"; fi
    fi
    rm -f "$dir/pid"
}

nodes() { ls -d "$state"/node* 2>/dev/null | sed 's/.*node//' | sort -n; }

command="${1:-}"
case "$command" in
    start)
        n="${2:-}"
        [[ "$n" =~ ^[0-9]+$ && "$n" -ge 1 && "$n" -le 16 ]] || die "start takes a node count from 1 to 16"
        [[ -z "$(nodes)" ]] || die "a cluster runs already in $state (stop it first)"
        mkdir -p "$state"; chmod 700 "$state"
        pg="$(ensure_postgres)"; key="$(signing_key)"; build
        echo "$pg" > "$state/pg"; chmod 600 "$state/pg"
        for i in $(seq 0 $((n - 1))); do start_node "$i" "$pg" "$key"; done
        ;;
    add)
        [[ -f "$state/pg" ]] || die "no cluster runs in $state"
        last="$(nodes | tail -1)"
        start_node $((last + 1)) "$(cat "$state/pg")" "$(signing_key)"
        ;;
    restart)
        i="${2:-}"; [[ -d "$state/node$i" ]] || die "no node $i"
        stop_node "$i"; start_node "$i" "$(cat "$state/pg")" "$(signing_key)"
        ;;
    kill)
        i="${2:-}"; [[ -f "$state/node$i/pid" ]] || die "node $i does not run"
        kill -KILL "$(cat "$state/node$i/pid")"; rm -f "$state/node$i/pid"; echo "node $i killed"
        ;;
    status)
        for i in $(nodes); do
            pid="$(cat "$state/node$i/pid" 2>/dev/null || true)"
            if [[ -n "$pid" ]] && kill -0 "$pid" 2>/dev/null; then s="running (process $pid)"; else s="stopped"; fi
            echo "node $i: http://127.0.0.1:$((first_port + i)) $s"
        done
        ;;
    stop)
        for i in $(nodes); do stop_node "$i" & done
        wait
        rm -rf "$state"/node* "$state/pg"
        echo "cluster stopped"
        ;;
    *)
        sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'
        [[ -z "$command" ]] || exit 2
        ;;
esac
