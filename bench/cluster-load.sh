#!/usr/bin/env bash
# Starts a throw-away Redis and PostgreSQL and N cluster instances of the server on 127.0.0.1, points the realtime
# load tool at them, and stops everything again. Needs redis-server and postgresql (Debian packages).
# Usage: bench/cluster-load.sh INSTANCES [load tool arguments, e.g. --clients 1000,3000 --modes match --seconds 10]
set -euo pipefail
cd "$(dirname "$0")/.."
instances=${1:-3}; shift || true
work=$(mktemp -d /tmp/tessaro-cluster-bench.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  [[ -n "${pgbin:-}" && -d "$work/pg" ]] && runuser -u postgres -- "$pgbin/pg_ctl" -D "$work/pg" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

dotnet build -c Release src/Tessaro.Server >/dev/null
dotnet build -c Release bench/Tessaro.Bench.Realtime >/dev/null

redis_port=$(free_port)
redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no >"$work/redis.log" 2>&1 &
pids+=($!)

pgbin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
pg_port=$(free_port)
chown postgres "$work"
runuser -u postgres -- "$pgbin/initdb" -D "$work/pg" -A trust -U tessaro --no-sync >/dev/null
runuser -u postgres -- "$pgbin/pg_ctl" -D "$work/pg" -l "$work/pg.log" -w -o "-p $pg_port -k $work -c listen_addresses=127.0.0.1 -c fsync=off" start >/dev/null

key=$(head -c 32 /dev/urandom | base64)
servers=()
for i in $(seq 1 "$instances"); do
  port=$(free_port)
  dotnet src/Tessaro.Server/bin/Release/net10.0/Tessaro.Server.dll --urls "http://127.0.0.1:$port" --data-dir "$work/data$i" \
    --postgres "Host=127.0.0.1;Port=$pg_port;Username=tessaro;Database=postgres" --token-key "$key" \
    --cluster-redis "127.0.0.1:$redis_port" --silo-port "$(free_port)" \
    --Realtime:EventsPerSecond 1000000 --Realtime:EventBurst 1000000 --Realtime:ClientTimeout 00:00:30 \
    --Realtime:MaxConnectionsPerAddress 2147483647 \
    --Logging:LogLevel:Default Warning >"$work/instance$i.log" 2>&1 &
  pids+=($!)
  # one at a time: the first migrates the store
  for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$port/health/ready" >/dev/null 2>&1 && break; sleep 0.1; done
  servers+=("http://127.0.0.1:$port")
done
echo "cluster of $instances: ${servers[*]}"
dotnet bench/Tessaro.Bench.Realtime/bin/Release/net10.0/Tessaro.Bench.Realtime.dll --servers "$(IFS=,; echo "${servers[*]}")" --token-key "$key" "$@"
