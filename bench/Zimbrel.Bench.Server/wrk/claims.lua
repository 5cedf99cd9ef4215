-- GetCoins as the app posts it, spread over the accounts that wrk-claims.sh registered
-- (player0 .. player<N-1>), scores cycling so that no claim repeats the one before it, each with
-- an Idempotency-Key of its own (a new round each time), made of the phase's tag (PHASE), the
-- thread and the request's number, so the report can count the paid claims of a phase.
local accounts = tonumber(os.getenv("ACCOUNTS") or "500")
local path = os.getenv("CLAIM_PATH") or "/api/wallet/claim"

local function hex(s)
  return (s:gsub(".", function(c) return string.format("%02x", string.byte(c)) end))
end

local bodies = {}
for i = 0, accounts - 1 do
  bodies[i] = "email=" .. hex("player" .. i .. "@bench.example") .. "&googleuserid=" .. hex("gbench" .. i) .. "&score="
end
local scores = {}
for s = 0, 100 do scores[s] = hex(tostring(s)) end

local phase = os.getenv("PHASE") or "w"

local counter = 0
function setup(thread)
  thread:set("offset", counter * 7919)
  thread:set("id", counter)
  counter = counter + 1
end

local n = 0
function request()
  n = n + 1
  local k = offset + n
  local body = bodies[k % accounts] .. scores[math.floor(k / accounts) % 101]
  local key = string.format("%st%02dn%012d", phase, id, n)
  return wrk.format("POST", path,
    { ["Content-Type"] = "application/x-www-form-urlencoded", ["Idempotency-Key"] = key }, body)
end

function done(summary, latency, requests)
  io.write(string.format("p50_ms=%.3f p99_ms=%.3f rps=%.0f requests=%d errors=%d\n",
    latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    summary.requests / (summary.duration / 1e6), summary.requests,
    summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.status + summary.errors.timeout))
end
