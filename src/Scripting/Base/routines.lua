-- Script routines: Lua coroutines whose waits are engine routines on the host component that the
-- state's owner registered (__routine_host). They die with that component.
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local error, rawget, tostring = error, rawget, tostring
local traceback = debug.traceback

local waiting = {}
local ids = {}
local nextId = 0

local function host()
  local h = rawget(_G, "__routine_host")
  if h == nil then error("script routines have no host component", 3) end
  return h
end

local function idOf(co)
  co = co or running()
  if co == nil then error("not inside a script routine", 3) end
  local id = ids[co]
  if id == nil then
    nextId = nextId + 1
    id = nextId
    ids[co] = id
  end
  waiting[id] = co
  return id
end

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    local id = ids[co]
    if id then ids[co] = nil; waiting[id] = nil end
    error(traceback(co, tostring(err)), 0)
  end
  if status(co) == "dead" then
    local id = ids[co]
    if id then ids[co] = nil; waiting[id] = nil end
  end
end

function coroutine.start(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

function coroutine.wait(seconds, co)
  host():WaitSeconds(idOf(co), seconds)
  return yield()
end

function coroutine.waitunscaled(seconds, co)
  host():WaitUnscaledSeconds(idOf(co), seconds)
  return yield()
end

function coroutine.step(frames, co)
  host():WaitFrames(idOf(co), frames or 1)
  return yield()
end

function coroutine.waitforendofframe(co)
  host():WaitFrameEnd(idOf(co))
  return yield()
end

function coroutine.stop(co)
  local id = ids[co]
  if id ~= nil then
    ids[co] = nil
    waiting[id] = nil
    local h = rawget(_G, "__routine_host")
    if h ~= nil then h:Stop(id) end
  end
end

-- Called by the host when a wait ends.
function __routine_resume(id)
  local co = waiting[id]
  if co == nil then return end
  waiting[id] = nil
  step(co)
end
