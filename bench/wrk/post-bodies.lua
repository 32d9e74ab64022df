-- Posts pre-made URL-encoded form bodies to the URL given to wrk, cycling through them.
--   CT_BODIES   file with one body per line
--   CT_EXPECT   the start every reply must have ("ok|", "{\"levelId\"", "ERROR 404"); others count as unexpected
--   CT_PAUSE_MS optional: each connection waits this long before its next request (a paced load)
--   CT_PAUSE_RANDOM optional, 1: the wait is drawn evenly from 0 to twice CT_PAUSE_MS, so connections that
--               a stall held back together do not all send again at the same instant
-- At the end it prints one line the load command reads:
--   CT-RESULT requests=N seconds=S p50us=.. p90us=.. p99us=.. maxus=.. socket_errors=.. unexpected=..
-- The settings come from the environment because wrk runs this file's top level in its main state
-- too (to check the request), before any thread's init sees its arguments.

local path = assert(os.getenv("CT_BODIES"), "CT_BODIES is not set")
local expect = os.getenv("CT_EXPECT") or ""
local pause = tonumber(os.getenv("CT_PAUSE_MS") or "0")
local random_pause = os.getenv("CT_PAUSE_RANDOM") == "1"
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

local bodies = {}
for line in io.lines(path) do
  if #line > 0 then
    bodies[#bodies + 1] = line
  end
end
assert(#bodies > 0, "no bodies in " .. path)

-- Formatted on first use: wrk.host (for the Host header) is not yet set while this top level runs.
local requests = nil

local threads = {}
local created = 0

function setup(thread)
  thread:set("thread_index", created)
  created = created + 1
  threads[#threads + 1] = thread
end

local position = 0
unexpected = 0
first_unexpected = nil

function request()
  if requests == nil then
    headers["Host"] = wrk.host .. ":" .. wrk.port
    requests = {}
    for i, body in ipairs(bodies) do
      requests[i] = wrk.format("POST", nil, headers, body)
    end
    -- Threads start far apart in the list, so they seldom send the same body at once.
    position = ((thread_index or 0) * 7919) % #requests
    math.randomseed(os.time() + (thread_index or 0) * 7919)
  end
  position = position % #requests + 1
  return requests[position]
end

function response(status, _, body)
  if status ~= 200 or body:sub(1, #expect) ~= expect then
    unexpected = unexpected + 1
    if first_unexpected == nil then
      first_unexpected = status .. " " .. body:sub(1, 80)
    end
  end
end

if pause > 0 and random_pause then
  function delay()
    return math.floor(math.random() * 2 * pause + 0.5)
  end
elseif pause > 0 then
  function delay()
    return pause
  end
end

function done(summary, latency, _)
  local bad = 0
  local sample = ""
  for _, thread in ipairs(threads) do
    bad = bad + (thread:get("unexpected") or 0)
    local first = thread:get("first_unexpected")
    if first ~= nil and sample == "" then
      sample = first
    end
  end
  local e = summary.errors
  io.write(string.format(
    "CT-RESULT requests=%d seconds=%.3f p50us=%d p90us=%d p99us=%d maxus=%d socket_errors=%d unexpected=%d\n",
    summary.requests, summary.duration / 1e6, latency:percentile(50), latency:percentile(90), latency:percentile(99),
    latency.max, e.connect + e.read + e.write + e.timeout, bad))
  if sample ~= "" then
    io.write("CT-UNEXPECTED " .. sample:gsub("%s", " ") .. "\n")
  end
end
