-- wrk script for "get_top": the bodies Tivoka.Server.Load --rating wrote (one per player, each under
-- its player's personal key), sent over and over; the rating answers a repeated body again. The
-- threads start at different players. TIVOKA_RATING names the file.
local file = os.getenv("TIVOKA_RATING") or "/tmp/tivoka-rating.lua"
local counter = 0

function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
end

function init(args)
  dofile(file)
  i = id * 16
end

function request()
  i = i % #entries + 1
  local e = entries[i]
  return wrk.format("POST", e[1], { ["Content-Type"] = "application/json" }, e[2])
end
