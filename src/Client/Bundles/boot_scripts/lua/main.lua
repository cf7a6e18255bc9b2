-- The boot scripts: what the boot chain runs once the script host has loaded them.
local preload = require 'preload'
local assets = require 'assets'

local main = { version = assets.version }

function main.Init() end

-- The steps of the preload: one asset load a step.
function main.Preload()
  return preload.start(assets)
end

function main.UpdatePreload()
  return preload.done()
end

function main.Start()
  Host.Type('PemoClient.BootHost').OpenFirstScene()
end

function main.Update() end
function main.OnPause(paused) end
function main.OnFocus(focused) end
function main.OnQuit() end
function main.OnLowMemory() end
function main.OnSDKEvent(ev, param) end

return main
