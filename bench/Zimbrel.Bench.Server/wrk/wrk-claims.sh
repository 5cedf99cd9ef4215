#!/usr/bin/env bash
# GetCoins beside GET /health under an outside load tool: the standalone server (Release) on a
# fresh database on 127.0.0.1, 500 accounts, wrk with 4 threads and 64 connections, each phase
# a fixed number of seconds, then the disk's floor (write + fdatasync of one page) measured in the
# server's data folder. Needs wrk (Debian package `wrk`). Prints one JSON line last.
# Options (environment): SECONDS_PER_PHASE (10), ACCOUNTS (500), PORT (47990), ARTIFACTS.
set -euo pipefail
cd "$(dirname "$0")/../../.."
here=bench/Zimbrel.Bench.Server/wrk
seconds="${SECONDS_PER_PHASE:-10}"
accounts="${ACCOUNTS:-500}"
port="${PORT:-47990}"
artifacts="${ARTIFACTS:-/tmp/zb-bench-wrk}"
data="$(mktemp -d)"
command -v wrk >/dev/null || { echo "wrk-claims: install wrk (apt-get install wrk)" >&2; exit 1; }

dotnet build bench/Zimbrel.Bench.Server -c Release --artifacts-path "$artifacts" -nologo -v q >/dev/null
"$artifacts/bin/Zimbrel.RewardServer/release/Zimbrel.RewardServer" --urls "http://127.0.0.1:$port" --data "$data" \
  --RewardServer:RequireIdToken=false --RewardServer:ClaimLimit=1000000000 --RewardServer:MinSecondsPerPoint=0 --RewardServer:RequestLog=false ${EXTRA_SETTINGS:-} \
  --RewardServer:RegistrationsPerAddress=0 --RewardServer:AccountsPerDevice=0 --RewardServer:AccountsPerMobile=0 \
  >"$data/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; [[ -n "${KEEP_LOG:-}" ]] && cp "$data/server.log" "$KEEP_LOG"; rm -rf "$data"' EXIT
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.1; done

hex() { printf '%s' "$1" | od -An -tx1 | tr -d ' \n'; }
for ((i = 0; i < accounts; i++)); do
  body="displayname=$(hex "P$i")&email=$(hex "player$i@bench.example")&mobilenumber=$(hex 9876543210)&deviceid=$(hex "d$i")"
  body+="&deviceid2=&googleuserid=$(hex "gbench$i")&referralcode=$(hex 0)&role=$(hex 0)"
  curl -sf -o /dev/null -X POST -H 'Content-Type: application/x-www-form-urlencoded' --data "$body" "http://127.0.0.1:$port/api/user/register"
done

# Warm-up of both paths, then the measured phases in the same run.
PHASE=w ACCOUNTS=$accounts wrk -t4 -c64 -d3s -s $here/claims.lua "http://127.0.0.1:$port" >/dev/null
wrk -t4 -c64 -d3s -s $here/health.lua "http://127.0.0.1:$port/health" >/dev/null
# The server's processor time in each phase (user and system, ms): on a shared machine a phase's
# rate follows what else runs, its processor time per call much less.
cpu_ms() { awk -v tck="$(getconf CLK_TCK)" '{ print ($14 + $15) * 1000 / tck }' "/proc/$server/stat"; }
# The same for the server's threads of one name (the writer, the WAL syncs): processor time that the
# machine's load does not inflate, unlike a Stopwatch round the writer's batches.
threads_ms() {
  local total=0 task
  for task in /proc/$server/task/*; do
    [[ "$(cat "$task/comm" 2>/dev/null)" == "$1" ]] || continue
    total=$(awk -v tck="$(getconf CLK_TCK)" -v sum="$total" '{ sub(/^.*\) /, ""); print sum + ($12 + $13) * 1000 / tck }' "$task/stat")
  done
  echo "$total"
}
before=$(cpu_ms)
health=$(wrk -t4 -c64 -d"${seconds}s" -s $here/health.lua "http://127.0.0.1:$port/health" | tail -1)
between=$(cpu_ms)
writer_before=$(threads_ms "reward-server w")
sync_before=$(threads_ms "reward wal sync")
claims=$(PHASE=m ACCOUNTS=$accounts wrk -t4 -c64 -d"${seconds}s" -s $here/claims.lua "http://127.0.0.1:$port" | tail -1)
after=$(cpu_ms)
health+=" cpu_ms=$(awk -v a="$before" -v b="$between" 'BEGIN { print b - a }')"
claims+=" cpu_ms=$(awk -v a="$between" -v b="$after" 'BEGIN { print b - a }')"
claims+=" writer_cpu_ms=$(awk -v a="$writer_before" -v b="$(threads_ms "reward-server w")" 'BEGIN { print b - a }')"
claims+=" sync_cpu_ms=$(awk -v a="$sync_before" -v b="$(threads_ms "reward wal sync")" 'BEGIN { print b - a }')"
echo "health: $health"
echo "claims: $claims"
# The floor, once the server has settled (its checkpoint of the claims' WAL done).
sleep 1
"$artifacts/bin/Zimbrel.Bench.Server/release/Zimbrel.Bench.Server" --wrk-report "$data" "$health" "$claims"
