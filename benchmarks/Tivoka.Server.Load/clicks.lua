-- wrk script for the click batch: each thread sends its own pre-packed bodies once, in order,
-- from entry TIVOKA_LOAD_FROM on (so a warm-up run and the measured run use different bodies).
local prefix = os.getenv("TIVOKA_LOAD") or "/tmp/tivoka-load"
local from = tonumber(os.getenv("TIVOKA_LOAD_FROM") or "1")
local counter = 1

function setup(thread)
  counter = counter + 0
  thread:set("id", counter)
  counter = counter + 1
end

function init(args)
  dofile(prefix .. "-" .. id .. ".lua")
  i = from - 1
end

function request()
  i = i + 1
  local e = entries[i]
  if e == nil then
    i = 1
    e = entries[1]
  end
  return wrk.format("POST", e[1], { ["Content-Type"] = "application/json" }, e[2])
end
