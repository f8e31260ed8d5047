-- wrk script for the click batch counted on the service (Tivoka.Server.Load --clicks): each thread
-- loads its own bodies (TIVOKA_LOAD-N.txt, "path body" a line) in its own thread before its first
-- request, marks itself ready (TIVOKA_LOAD-ready-N) and then sends each body once, in order. A thread
-- past its last body sends "/health" and counts it in "over", printed at the end.
local prefix = os.getenv("TIVOKA_LOAD") or "/tmp/tivoka-counted"
local counter = 1
local threads = {}

function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
  table.insert(threads, thread)
end

function init(args)
  over = 0
end

local requests, i

local function load()
  requests, i = {}, 0
  local headers = { ["Content-Type"] = "application/json" }
  local n = 0
  for line in io.lines(prefix .. "-" .. id .. ".txt") do
    local space = string.find(line, " ", 1, true)
    n = n + 1
    requests[n] = wrk.format("POST", string.sub(line, 1, space - 1), headers, string.sub(line, space + 1))
  end
  local ready = io.open(prefix .. "-ready-" .. id, "w")
  ready:write(n)
  ready:close()
end

function request()
  if requests == nil then
    load()
  end
  i = i + 1
  local r = requests[i]
  if r == nil then
    over = over + 1
    return wrk.format("GET", "/health")
  end
  return r
end

function done(summary, latency, requests)
  for _, thread in ipairs(threads) do
    io.write("over ", thread:get("over"), "\n")
  end
end
