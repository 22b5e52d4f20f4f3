-- The player mix for wrk: 20 % statistic updates, 40 % leaderboard pages of 20, 40 % own ranks, each as a
-- random seeded player. TICKETS names the file seed.py wrote; MIX="health" asks for the health route only.
--   TICKETS=FILE wrk -t8 -c64 -d15s -s scripts/wrk/mix.lua http://127.0.0.1:55080
local tickets = {}
local boards = { "Classic Mode High Score", "Survival Mode High Score" }
local mix = os.getenv("MIX") or "mix"
bad, fivexx = 0, 0 -- globals, so done() can read them from each thread
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  for line in io.lines(os.getenv("TICKETS")) do
    if #line > 0 then tickets[#tickets + 1] = line end
  end
  math.randomseed(os.time() + (tonumber(tostring({}):match("0x(%x+)"), 16) or 0) % 100000)
end


local function as(ticket)
  return { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " .. ticket }
end

function request()
  if mix == "health" then
    return wrk.format("GET", "/health")
  end
  local ticket = tickets[math.random(#tickets)]
  local board = boards[math.random(2)]
  local roll = math.random(100)
  if mix == "page" or (mix == "mix" and roll > 20 and roll <= 60) then
    return wrk.format("POST", "/leaderboards/page", as(ticket),
      string.format('{"statisticName":"%s","startPosition":%d,"maxResultsCount":20}', board, math.random(0, 99) * 20))
  elseif mix == "rank" or (mix == "mix" and roll > 60) then
    return wrk.format("POST", "/leaderboards/around-player", as(ticket),
      string.format('{"statisticName":"%s","maxResultsCount":1}', board))
  else
    return wrk.format("POST", "/statistics", as(ticket),
      string.format('{"statistics":[{"statisticName":"%s","value":%d}]}', board, math.random(0, 100000)))
  end
end

function response(status, headers, body)
  if status >= 500 then fivexx = fivexx + 1 end
  if status >= 300 then bad = bad + 1 end
end

function done(summary, latency, requests)
  local b, f = 0, 0
  for _, t in ipairs(threads) do
    b = b + (t:get("bad") or 0)
    f = f + (t:get("fivexx") or 0)
  end
  local errors = summary.errors
  io.write(string.format("RESULT requests=%d seconds=%.3f rate=%.0f non2xx=%d fivexx=%d connect_errors=%d read_errors=%d write_errors=%d timeouts=%d p50_ms=%.3f p99_ms=%.3f\n",
    summary.requests, summary.duration / 1e6, summary.requests / (summary.duration / 1e6), b, f,
    errors.connect, errors.read, errors.write, errors.timeout, latency:percentile(50) / 1000, latency:percentile(99) / 1000))
end
