/*
 * Holds a Lua chunk that expects seven host functions as its arguments and returns a traceback
 * function, the metatables for host objects and host classes, and a table whose Type function
 * imports a class. Script access to a host value goes through a metatable to a raw function, and
 * the wrapper checks the status before passing results on. The standard libraries must be open
 * before the chunk runs, because it saves functions such as debug.traceback in locals before it
 * removes their tables.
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
        /// The order of the seven arguments and four results is a contract with the code that runs
        /// this chunk. For obj:Move(5), raw_index answers true and kind 1, method('Move') supplies
        /// a wrapper, and that calls raw_invoke(obj, 'Move', 5). Object wrappers receive the object
        /// as self, so one per name serves every object; class wrappers are called without self, so
        /// they are cached per class. Any other kind returns v as the member's value. A double
        /// quote inside this verbatim string must be written twice.
        /// </summary>
        public const string Source = @"
local raw_index, raw_newindex, raw_invoke, raw_release, raw_tostring, raw_load, raw_import = ...
local error, setmetatable, ipairs = error, setmetatable, ipairs
local traceback = debug.traceback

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
";
    }
}
