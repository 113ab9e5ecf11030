-- Base script of the script binding: the beat events that the looper behaviour drives every frame.
-- Scripts subscribe with UpdateBeat:Add(f [, self]) and leave with UpdateBeat:Remove(f [, self]).

local traceback = debug.traceback

local function report(message)
  if Debuger then Debuger.LogError(message) else print(message) end
end

Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({name = name, handlers = {}}, Event)
end

function Event:Add(f, owner)
  self.handlers[#self.handlers + 1] = {f = f, owner = owner}
end

function Event:Remove(f, owner)
  for i = #self.handlers, 1, -1 do
    local h = self.handlers[i]
    if h.f == f and h.owner == owner then
      table.remove(self.handlers, i)
      return
    end
  end
end

-- Handlers run on a copy of the list, so one may add or remove handlers; a failing one is reported and the rest run.
function Event:__call(...)
  local list = {unpack(self.handlers)}
  for _, h in ipairs(list) do
    local ok, err
    if h.owner ~= nil then
      ok, err = xpcall(h.f, traceback, h.owner, ...)
    else
      ok, err = xpcall(h.f, traceback, ...)
    end
    if not ok then report(self.name .. ": " .. tostring(err)) end
  end
end

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")

function Update(deltaTime, unscaledDeltaTime)
  UpdateBeat(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
  LateUpdateBeat()
end

function FixedUpdate(fixedDeltaTime)
  FixedUpdateBeat(fixedDeltaTime)
end
