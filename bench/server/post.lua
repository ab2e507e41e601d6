-- One game record per request, as the game posts it (the body comes from run.sh). Each request carries a
-- player ID and a record id of its own (thread and number in place of PLAYERID and RECORDID), so the rows
-- stored can be counted against the answers: each answered record must be stored exactly once.
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
local template = os.getenv("DIPOLE_BENCH_BODY")
-- The warm-up's records get players of their own, so they are never taken for the measured run's.
prefix = os.getenv("DIPOLE_BENCH_PREFIX") or "B"

local threads = {}
local next_id = 1
function setup(thread)
  thread:set("thread_id", next_id)
  next_id = next_id + 1
  table.insert(threads, thread)
end

-- Globals of each thread (read back in done() through thread:get).
sent = 0
ok = 0
request = function()
  sent = sent + 1
  local body = template:gsub("PLAYERID", prefix .. thread_id .. "x" .. sent)
  -- A record id of its own too, as every game sends (the service stores an id once).
  body = body:gsub("RECORDID", string.format("%08x-%04x-4000-8000-%012x", thread_id, prefix == "W" and 1 or 2, sent))
  return wrk.format(nil, nil, nil, body)
end

response = function(status, headers, body)
  if status == 200 then ok = ok + 1 end
end

done = function(summary, latency, requests)
  local answered = 0
  for _, t in ipairs(threads) do answered = answered + t:get("ok") end
  local errors = summary.errors
  io.write(string.format("RESULT rps=%.0f p50=%.2f p99=%.2f ok=%d other=%d socket_errors=%d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    answered, errors.status, errors.connect + errors.read + errors.write + errors.timeout))
end
