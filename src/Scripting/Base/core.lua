-- Binding core. Host functions never raise Lua errors themselves: a failing one returns (ERR, message),
-- and the wrappers made here raise that message as a script error at the caller's line.
local ERR, lasterror, logerror = ...
local error, rawget, rawset, setmetatable, tostring, type, pairs = error, rawget, rawset, setmetatable, tostring, type, pairs
local traceback = debug and debug.traceback

-- LuaJIT raises a finalizer's error from whatever allocation or collection ran it, and when the host
-- triggered that (pushing a value, lua_gc) the error has no protected call to land in: the process dies.
-- So a proxy's metatable as the script sees it is a facade; the real one carries one __gc that runs the
-- script's finalizer under pcall and logs its failure.
if newproxy ~= nil then
  local rawnewproxy, getmetatable, pcall = newproxy, getmetatable, pcall
  newproxy = function(arg)
    if arg ~= true then return rawnewproxy(arg) end
    local p = rawnewproxy(true)
    local real = getmetatable(p)
    local finalizer
    local facade = setmetatable({}, {
      __index = function(_, k) if k == "__gc" then return finalizer end return rawget(real, k) end,
      __newindex = function(_, k, v) if k == "__gc" then finalizer = v else rawset(real, k, v) end end,
    })
    real.__metatable = facade
    real.__gc = function(u)
      if finalizer == nil then return end
      local ok, e = pcall(finalizer, u)
      if not ok then logerror("finalizer failed: " .. tostring(e)) end
    end
    return p
  end
end

local binder = {}

local function check(r, ...)
  if r == ERR then error((...), 2) end
  return r, ...
end

local function wrap(f)
  return function(...) return check(f(...)) end
end
binder.wrap = wrap

-- Members with one exact form (shape = arguments * 16 + results, results 0 or 1) get a wrapper without
-- varargs: cheaper to call, and its error level is the caller's line even in a tail call.
local factories = {}
local function wrapshape(f, shape)
  if shape == nil then return wrap(f) end
  local factory = factories[shape]
  if factory == nil then
    local nargs, nres = math.floor(shape / 16), shape % 16
    local params = {}
    for i = 1, nargs do params[i] = "a" .. i end
    local list = table.concat(params, ", ")
    local src = "local f, ERR, error = ... return function(" .. list .. ") local r, e = f(" .. list ..
      ") if r == ERR then error(e, 2) end " .. (nres == 1 and "return r " or "") .. "end"
    factory = assert(loadstring(src, "=binder"))
    factories[shape] = factory
  end
  return factory(f, ERR, error)
end

-- Error handler of every protected call from the host: keeps the message and the script stack apart.
function binder.traceback(e)
  local msg
  if type(e) == "table" and e.__hosterror then return e end
  if type(e) == "string" then msg = e else msg = tostring(e) end
  return { msg, traceback and traceback("", 2) or "" }
end

-- Instance metatable: methods first, then property getters; writes go to setters only.
function binder.instance(name, rawmethods, getters, setters, shapes)
  local methods = {}
  for k, f in pairs(rawmethods) do methods[k] = wrapshape(f, shapes[k]) end
  local mt = { __name = name, methods = methods }
  mt.__index = function(self, k)
    local g = getters[k]
    if g ~= nil then
      local v = g(self)
      if v == ERR then error(lasterror(), 2) end
      return v
    end
    return methods[k]
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == ERR then error(e, 2) end
      return
    end
    error(name .. ": no writable member '" .. tostring(k) .. "'", 2)
  end
  return mt
end

-- Class table: static methods as fields, static fields and properties through its metatable,
-- then the base class's statics.
function binder.class(ns, short, name, rawstatics, sgetters, ssetters, base, shapes)
  local cls = {}
  for k, f in pairs(rawstatics) do cls[k] = wrapshape(f, shapes[k]) end
  local meta = {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then
        local v, e = g()
        if v == ERR then error(e, 2) end
        return v
      end
      if base ~= nil then return base[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == ERR then error(e, 2) end
        return
      end
      error(name .. ": no writable static member '" .. tostring(k) .. "'", 2)
    end,
    __tostring = function() return name end,
  }
  if rawget(cls, "New") ~= nil then
    local new = rawget(cls, "New")
    meta.__call = function(_, ...) return new(...) end
  end
  setmetatable(cls, meta)
  rawset(ns, short, cls)
  return cls
end

-- The module searcher: the host function returns a loaded chunk, a "not found" text, or (ERR, message).
function binder.install_loader(searcher)
  local loaders = package.loaders or package.searchers
  table.insert(loaders, 2, wrap(searcher))
end

-- Dotted-name lookup through metatables, for names the host's raw lookup cannot resolve.
function binder.lookup(name)
  local v = _G
  for part in string.gmatch(name, "[^%.]+") do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

return binder
