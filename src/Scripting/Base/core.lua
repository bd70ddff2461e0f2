-- Binding core. Host functions never raise Lua errors themselves: a failing one returns (ERR, message),
-- and the wrappers made here raise that message as a script error at the caller's line.
local ERR, lasterror, logerror, fetchclass, fetchinstance = ...
local error, rawget, rawset, setmetatable, getmetatable, tostring, type, pairs = error, rawget, rawset, setmetatable, getmetatable, tostring, type, pairs
local traceback = debug and debug.traceback
local rawgetmetatable = debug and debug.getmetatable

-- A host class is installed as empty tables and gets its members on its first use (see "Lazy classes"
-- below): the stub metatable of a class table -> its host id, an instance metatable not yet filled -> its id.
local pendingclass, pendinginstance = {}, {}
local buildinstance

-- LuaJIT raises a finalizer's error from whatever allocation or collection ran it, and when the host
-- triggered that (pushing a value, lua_gc) the error has no protected call to land in: the process dies.
-- So no script function ever becomes a __gc itself. A guarded userdata's metatable as the script sees it
-- (getmetatable and debug.getmetatable alike) is a facade; the real one carries one __gc that runs the
-- script's finalizer under pcall and logs its failure. Host objects' metatables refuse a new __gc, and
-- debug.setmetatable on a userdata installs a guarded copy of the table it is given.
local facades = setmetatable({}, { __mode = "k" })  -- real metatable -> what scripts see
local guarded = setmetatable({}, { __mode = "k" })  -- host metatables: their __gc is the host's

local function protectedgc(finalizerof)
  return function(u)
    local finalizer = finalizerof()
    if finalizer == nil then return end
    local ok, e = pcall(finalizer, u)
    if not ok then logerror("finalizer failed: " .. tostring(e)) end
  end
end

local function facadeof(real, readgc, writegc)
  return setmetatable({}, {
    __index = function(_, k)
      if k == "__gc" then return readgc() end
      -- a script reading a class's members off its objects' metatable is a first use of the class
      if pendinginstance[real] ~= nil then buildinstance(real) end
      return rawget(real, k)
    end,
    __newindex = function(_, k, v) if k == "__gc" then writegc(v) elseif k ~= "__metatable" then rawset(real, k, v) end end,
  })
end

local function guardproxy(real)
  local finalizer, facade
  -- A raw write lands on the facade itself; it is honoured too, under the same guard.
  local function current() local f = rawget(facade, "__gc") if f ~= nil then return f end return finalizer end
  facade = facadeof(real, current, function(v) finalizer = v end)
  real.__metatable = facade
  real.__gc = protectedgc(current)
  facades[real] = facade
  return facade
end

local function guardhost(mt, name)
  local hostgc
  local facade = facadeof(mt, function() return hostgc end,
    function() error(name .. ": the finalizer of a host class cannot be replaced", 3) end)
  facades[mt] = facade
  guarded[mt] = true
  return function(gc) hostgc = gc rawset(mt, "__gc", gc) rawset(mt, "__metatable", facade) end
end

if newproxy ~= nil then
  local rawnewproxy, getmetatable = newproxy, getmetatable
  newproxy = function(arg)
    if arg ~= true then return rawnewproxy(arg) end
    local p = rawnewproxy(true)
    guardproxy(getmetatable(p))
    return p
  end
end

if debug ~= nil then
  local rawget_mt, rawset_mt = debug.getmetatable, debug.setmetatable
  debug.getmetatable = function(v)
    local mt = rawget_mt(v)
    if mt ~= nil and facades[mt] ~= nil then return facades[mt] end
    return mt
  end
  debug.setmetatable = function(v, mt)
    if type(v) ~= "userdata" then return rawset_mt(v, mt) end
    local current = rawget_mt(v)
    if current ~= nil and guarded[current] then error("the metatable of a host object cannot be replaced", 2) end
    if mt == nil then rawset_mt(v, nil) return v end
    if type(mt) ~= "table" then return rawset_mt(v, mt) end
    -- The script keeps its own table; the userdata gets a copy whose __gc reads the table's at collection.
    local real = {}
    for k, x in next, mt do if k ~= "__gc" then real[k] = x end end
    real.__gc = protectedgc(function() return rawget(mt, "__gc") end)
    if rawget(mt, "__metatable") == nil then real.__metatable = mt end
    facades[real] = mt
    rawset_mt(v, real)
    return v
  end
end

-- LuaJIT does not verify compiled chunks: damaged ones crash the process. The scripts' own loaders take
-- text only; compiled modules come only through the module searcher, from bundles the host trusts.
do
  local rawload, rawloadfile, select = load, loadfile, select
  load = function(chunk, name, mode, ...)
    if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
    return rawload(chunk, name, "t")
  end
  loadstring = function(s, name) return rawload(s, name, "t") end
  loadfile = function(file, mode, ...)
    if select("#", ...) > 0 then return rawloadfile(file, "t", ...) end
    return rawloadfile(file, "t")
  end
  dofile = function(file)
    local f, e = rawloadfile(file, "t")
    if f == nil then error(e, 2) end
    return f()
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

-- Guards a host metatable; returns the function that installs the host's own __gc on it.
binder.guardhost = guardhost

-- A full collection started by the host, run as a protected call so nothing in it can escape.
local collectgarbage = collectgarbage
function binder.collect() collectgarbage("collect") end

-- Error handler of every protected call from the host: keeps the message and the script stack apart.
function binder.traceback(e)
  local msg
  if type(e) == "table" and e.__hosterror then return e end
  if type(e) == "string" then msg = e else msg = tostring(e) end
  return { msg, traceback and traceback("", 2) or "" }
end

-- Lazy classes. A host class is installed as a class table and (when it has objects) an instance
-- metatable, both without members: the stub metamethods below ask the host for the members on the first
-- read, write or call of the class table, or the first member lookup on an object, fill the tables in place
-- and hand the access on to the real metamethods (as tail calls, so errors still point at the script's line).
-- A class's metatable read by a script (getmetatable(cls).getters) fills it too.

-- Instance metatable: methods first, then property getters; writes go to setters only.
buildinstance = function(mt)
  local id = pendinginstance[mt]
  if id == nil then return end
  local name, rawmethods, getters, setters, shapes = fetchinstance(id)
  if name == ERR then error(rawmethods, 3) end
  pendinginstance[mt] = nil
  local methods = {}
  for k, f in pairs(rawmethods) do methods[k] = wrapshape(f, shapes[k]) end
  -- methods and getters stay readable (through the facade) so a script can tell which members a class has.
  mt.methods = methods
  mt.getters = getters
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
end

local function instanceindex(self, k)
  local mt = rawgetmetatable(self)
  buildinstance(mt)
  return mt.__index(self, k)
end

local function instancenewindex(self, k, v)
  local mt = rawgetmetatable(self)
  buildinstance(mt)
  return mt.__newindex(self, k, v)
end

-- Class table: static methods as fields, static fields and properties through its metatable,
-- then the base class's statics.
local function buildclass(meta)
  local id = pendingclass[meta]
  if id == nil then return end
  local name, cls, rawstatics, sgetters, ssetters, base, shapes = fetchclass(id)
  if name == ERR then error(cls, 3) end
  pendingclass[meta] = nil
  setmetatable(meta, nil)
  for k, f in pairs(rawstatics) do
    if rawget(cls, k) == nil then rawset(cls, k, wrapshape(f, shapes[k])) end
  end
  meta.__index = function(t, k)
    local g = sgetters[k]
    if g ~= nil then
      local v, e = g()
      if v == ERR then error(e, 2) end
      return v
    end
    if base ~= nil then return base[k] end
    return nil
  end
  meta.__newindex = function(t, k, v)
    local s = ssetters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == ERR then error(e, 2) end
      return
    end
    error(name .. ": no writable static member '" .. tostring(k) .. "'", 2)
  end
  meta.getters = sgetters
  meta.base = base
  local new = rawget(cls, "New")
  if new ~= nil then meta.__call = function(_, ...) return new(...) end else meta.__call = nil end
end

local function classindex(t, k)
  local meta = getmetatable(t)
  buildclass(meta)
  local v = rawget(t, k)
  if v ~= nil then return v end
  return meta.__index(t, k)
end

local function classnewindex(t, k, v)
  local meta = getmetatable(t)
  buildclass(meta)
  if rawget(t, k) ~= nil then
    rawset(t, k, v)
    return
  end
  return meta.__newindex(t, k, v)
end

local function classcall(t, ...)
  local meta = getmetatable(t)
  buildclass(meta)
  local call = rawget(meta, "__call")
  if call == nil then error("attempt to call a table value", 2) end
  return call(t, ...)
end

-- the metatable of a class's metatable until the class is filled: reading it fills the class
local pendingmeta = { __index = function(meta, k) buildclass(meta) return rawget(meta, k) end }

-- Installs one class (id: the host's) as ns[short]; with hostgc (a class with objects) also its instance
-- metatable, guarded. Returns the class table and the instance metatable.
function binder.stub(ns, short, name, id, hostgc, tostr)
  local meta = setmetatable({ __index = classindex, __newindex = classnewindex, __call = classcall,
    __tostring = function() return name end }, pendingmeta)
  local cls = setmetatable({}, meta)
  pendingclass[meta] = id
  rawset(ns, short, cls)
  if hostgc == nil then return cls, nil end
  local mt = { __name = name, __index = instanceindex, __newindex = instancenewindex, __tostring = tostr }
  pendinginstance[mt] = id
  guardhost(mt, name)(hostgc)
  return cls, mt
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
