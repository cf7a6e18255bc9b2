-- Loads a list of assets through the asset manager and counts those finished.
local preload = {}

local pending, finished = {}, 0

function preload.start(list)
  local am = Host.Type('PemoClient.AssetManager').Instance
  pending, finished = {}, 0
  for _, entry in ipairs(list) do
    pending[#pending + 1] = am:LoadAssetAsync(entry[1], entry[2])
  end
  return #pending
end

function preload.done()
  local am = Host.Type('PemoClient.AssetManager').Instance
  local still = {}
  for _, id in ipairs(pending) do
    if am:TakeFinishRequest(id) then finished = finished + 1 else still[#still + 1] = id end
  end
  pending = still
  return finished
end

return preload
