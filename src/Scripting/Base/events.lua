-- Beat events. The loop component fires UpdateBeat (frame time, unscaled frame time), LateUpdateBeat ()
-- and FixedUpdateBeat (fixed step). Handlers run in the order they were added; one added while the
-- event runs first runs at the next firing, one removed while it runs does not run again.
-- Each handler runs under its own protected call: a failing one does not starve the handlers after it.
-- The event still fails as a whole once all have run (the host skips that frame's after-beat work), with
-- the first failure's message and stack; later failures of the same firing are logged.
local logerror = ...
local setmetatable, error, type, xpcall, tostring = setmetatable, error, type, xpcall, tostring
local traceback = debug and debug.traceback

-- A failure keeps its message and stack apart for the host; a script that catches it still prints the message.
local Failure = { __tostring = function(f) return f[1] end }
local function failure(e)
  if type(e) == "table" and e.__hosterror then return e end
  return setmetatable({ type(e) == "string" and e or tostring(e), traceback and traceback("", 2) or "", __hosterror = true }, Failure)
end

local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {}, dirty = false }, Event)
end

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  local list = self.list
  list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if not h.removed and h.fn == fn and h.obj == obj then
      h.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.dirty = true
end

local function compact(self)
  local kept = {}
  for _, h in ipairs(self.list) do if not h.removed then kept[#kept + 1] = h end end
  self.list = kept
  self.dirty = false
end

Event.__call = function(self, ...)
  local list = self.list
  local first
  for i = 1, #list do
    local h = list[i]
    if not h.removed then
      local ok, e
      if h.obj ~= nil then ok, e = xpcall(h.fn, failure, h.obj, ...) else ok, e = xpcall(h.fn, failure, ...) end
      if not ok then
        if first == nil then first = e else logerror(self.name .. ": " .. tostring(e[1])) end
      end
    end
  end
  if self.dirty then compact(self) end
  if first ~= nil then error(first, 0) end
end

Time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, time = 0, frameCount = 0 }

local Time = Time
local function advance(dt, udt)
  Time.deltaTime = dt
  Time.unscaledDeltaTime = udt
  Time.time = Time.time + dt
  Time.frameCount = Time.frameCount + 1
end

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
Event.Advance = advance
UpdateBeat:Add(advance)
FixedUpdateBeat:Add(function(step) Time.fixedDeltaTime = step end)

EventBeat = Event
