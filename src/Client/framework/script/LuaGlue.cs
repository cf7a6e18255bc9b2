/*
 * Holds the Lua chunk that LuaServer.OpenLibraries runs with eight host functions as arguments, in
 * the order GlueFunctions yields them. The chunk builds metatables that route host objects and
 * classes to those functions, adds the module loader, installs the budget hook and then removes
 * library entries. It captures the debug functions as locals first, because debug is nil by the
 * end. It returns traceback, objmeta, typemeta and host, which the caller stores from the stack
 * top down, host first. A change to either order has to be made on both sides.
 */
namespace PemoClient.Lua
{
    /// <summary>
    /// The Lua side of the binding, run once per state. Host functions answer with a status first;
    /// these wrappers raise the error on the script's side, so no error ever crosses the host.
    /// It also trims the standard libraries for downloaded code and installs the module loader.
    /// </summary>
    static class LuaGlue
    {
        /// <summary>
        /// The replaced marker gives the hook the same interval LuaServer.Tick multiplies by: at
        /// 100,000 instructions per tick, a budget of 100,000,000 is exceeded on tick 1001. After a
        /// stop the hook runs at each instruction, and it returns to the normal interval once Tick
        /// gives no reason. In the wrappers, finish strips the status: true, 5 returns 5, while
        /// false and a text raises the text. Kind 1 from raw_index means a method, whose caller is
        /// cached by name for objects and by class and name for classes. A double quote in this
        /// verbatim string must be doubled.
        /// </summary>
        public static readonly string Source = (@"
local raw_index, raw_newindex, raw_invoke, raw_release, raw_tostring, raw_load, raw_import, raw_tick = ...
local error, setmetatable, ipairs, type = error, setmetatable, ipairs, type
local traceback, sethook, gethook, getinfo = debug.traceback, debug.sethook, debug.gethook, debug.getinfo

local function finish(ok, ...)
  if ok then return ... end
  error((...), 2)
end

local objmeta, typemeta = {}, {}
local callers = {}
local statics = setmetatable({}, { __mode = 'k' })

local function method(name)
  local f = callers[name]
  if not f then
    f = function(self, ...) return finish(raw_invoke(self, name, ...)) end
    callers[name] = f
  end
  return f
end

objmeta.__index = function(self, key)
  local ok, kind, v = raw_index(self, key)
  if not ok then error(kind, 2) end
  if kind == 1 then return method(key) end
  return v
end
objmeta.__newindex = function(self, key, value)
  local ok, msg = raw_newindex(self, key, value)
  if not ok then error(msg, 2) end
end
objmeta.__gc = raw_release
objmeta.__tostring = function(self) return finish(raw_tostring(self)) end
objmeta.__metatable = 'host object'

typemeta.__index = function(cls, key)
  local ok, kind, v = raw_index(cls, key)
  if not ok then error(kind, 2) end
  if kind == 1 then
    local t = statics[cls]
    if not t then t = {}; statics[cls] = t end
    local f = t[key]
    if not f then
      f = function(...) return finish(raw_invoke(cls, key, ...)) end
      t[key] = f
    end
    return f
  end
  return v
end
typemeta.__newindex = objmeta.__newindex
typemeta.__tostring = objmeta.__tostring
typemeta.__metatable = 'host class'

-- Modules: what package.preload holds, then the host's loader (script archives or folders).
package.loaders = { package.loaders[1], function(name) return finish(raw_load(name)) end }

-- Every call from the host runs under a budget. The count hook asks the host every HOOK_EVERY
-- instructions; once the call is over its budget (or the game is ending) it raises at every
-- instruction, call and return, so a pcall in the script cannot keep the call alive. Only the
-- host's traceback, which reports the stop, runs undisturbed. Each coroutine gets the hook too.
local HOOK_EVERY = {HOOK_EVERY}
local strict = false
local hook
hook = function()
  local why = finish(raw_tick())
  if why then
    local running = getinfo(2, 'f')
    if running and running.func == traceback then return end
    strict = true
    sethook(hook, 'cr', 1)
    error(why, 0)
  end
  if strict then
    local _, _, count = gethook()
    if count ~= HOOK_EVERY then sethook(hook, '', HOOK_EVERY) end
  end
end
sethook(hook, '', HOOK_EVERY)
do
  local cocreate, coresume = coroutine.create, coroutine.resume
  coroutine.create = function(f)
    local co = cocreate(f)
    sethook(co, hook, '', HOOK_EVERY)
    return co
  end
  local function pass(ok, ...)
    if ok then return ... end
    error((...), 2)
  end
  coroutine.wrap = function(f)
    local co = coroutine.create(f)
    return function(...) return pass(coresume(co, ...)) end
  end
end

-- Lua's pattern matcher recurses once per quantified item or capture of a pattern and nothing
-- bounds that depth, so a long pattern of such items overflows the native stack. Patterns are
-- held to the depth later Lua versions allow; the count is an upper bound (every ?, *, +, -,
-- ( and ) counts, literal or not), so only very long patterns are looked at at all.
do
  local find, match, gmatch, gsub = string.find, string.match, string.gmatch, string.gsub
  local MAX_DEPTH = 200
  local function check(p)
    if type(p) == 'string' and #p > MAX_DEPTH then
      local _, n = gsub(p, '[%?%*%+%-%(%)]', '')
      if n > MAX_DEPTH then error('pattern too complex (more than ' .. MAX_DEPTH .. ' repeated items or captures)', 3) end
    end
  end
  string.find = function(s, p, init, plain)
    if not plain then check(p) end
    return find(s, p, init, plain)
  end
  string.match = function(s, p, init) check(p); return match(s, p, init) end
  string.gmatch = function(s, p) check(p); return gmatch(s, p) end
  string.gsub = function(s, p, repl, n) check(p); return gsub(s, p, repl, n) end
  -- The old name of gmatch reaches the same matcher.
  if string.gfind then string.gfind = string.gmatch end
end

-- Downloaded code runs in a reduced state: no files, processes, environment, native code or
-- debug library. The traceback stays with the host for the error hook.
io = nil
package.loaded.io = nil
for _, k in ipairs({ 'execute', 'exit', 'remove', 'rename', 'getenv', 'tmpname' }) do os[k] = nil end
package.loadlib = nil
package.path = ''
package.cpath = ''
dofile = nil
loadfile = nil
-- A userdata with a __gc of the script's own could raise inside any allocation of the host.
newproxy = nil
debug = nil
package.loaded.debug = nil

-- Precompiled chunks are refused: this Lua does not check bytecode, and a hand-made chunk can
-- reach past every limit above. Source text loads as before.
do
  local rawloadstring, concat, byte = loadstring, table.concat, string.byte
  loadstring = function(s, name)
    if type(s) == 'string' and byte(s, 1) == 27 then return nil, 'precompiled chunks are not loaded' end
    return rawloadstring(s, name)
  end
  load = function(f, name)
    local parts = {}
    while true do
      local piece = f()
      if piece == nil or piece == '' then break end
      parts[#parts + 1] = piece
    end
    return loadstring(concat(parts), name or '=(load)')
  end
end

local host = { Type = function(name) return finish(raw_import(name)) end }
return traceback, objmeta, typemeta, host
").Replace("{HOOK_EVERY}", LuaServer.HookInterval.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
