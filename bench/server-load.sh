#!/usr/bin/env bash
# Sustained load on a standalone reference server over loopback: starts the server (Release) on a fresh demo
# world, runs bench/Vardelle.ServerLoad against it, stops it. Options go to the load runner (defaults:
# --clients 200 --seconds 120 --write-share 0.333 --sample-ms 500). SERVER_ARGS adds server options, e.g.
# SERVER_ARGS="--mails-per-minute 0" to lift a limit for a pure throughput run. The runner signs its receipts
# with the development key, so the server trusts it.
# Prints a table: rates, latencies per endpoint, answers over 2 s, the write-ahead log's largest size,
# integrity_check, and every total (coins, mails, events) as the clients counted it against what is stored.
set -euo pipefail
cd "$(dirname "$0")/.."
for p in src/Vardelle.ReferenceServer bench/Vardelle.ServerLoad; do
  dotnet build -c Release "$p" -nologo -v q -clp:ErrorsOnly
done
out=bin/Release/net10.0
data=$(mktemp -d /tmp/vardelle-load.XXXXXX)
port=${PORT:-5099}
# shellcheck disable=SC2086
dotnet src/Vardelle.ReferenceServer/$out/Vardelle.ReferenceServer.dll --urls "http://127.0.0.1:$port" --data-dir "$data" \
  --trust-development-receipt-key ${SERVER_ARGS:-} >"$data/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true' EXIT
up=0
for _ in $(seq 100); do
  curl -s -o /dev/null "http://127.0.0.1:$port/en/" && { up=1; break; }
  kill -0 $server 2>/dev/null || break
  sleep 0.1
done
if [ $up = 0 ]; then
  echo "The server did not start on port $port:" >&2
  cat "$data/server.log" >&2
  exit 2
fi
status=0
dotnet bench/Vardelle.ServerLoad/$out/Vardelle.ServerLoad.dll --base "http://127.0.0.1:$port/" --data-dir "$data" "$@" || status=$?
echo "server errors logged: $(grep -c -i 'fail\|error' "$data/server.log" || true) (log: $data/server.log)"
exit $status
