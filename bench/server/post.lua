-- One game record per request, as the game posts it (the body comes from run.sh).
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.body = os.getenv("DIPOLE_BENCH_BODY")

-- Counts answers other than 200, so a run that was refused (rate limit, 503) does not pass for a fast one.
local bad = 0
response = function(status, headers, body)
  if status ~= 200 then bad = bad + 1 end
end

done = function(summary, latency, requests)
  io.write(string.format("answers other than 200: %d; latency p50 %.2f ms, p99 %.2f ms\n",
    summary.errors.status, latency:percentile(50) / 1000, latency:percentile(99) / 1000))
end
