-- The sample game: shows that the scripts run by writing a line to the log every second, answers the back key,
-- starts the sample chat when the run has a messaging server and shows the world map under it.

local chat = require("chat")
local world = require("world")

local game = {}

local elapsed, seconds = 0, 0

-- The log writes information lines for messages that carry a context: the scripts' own node is theirs.
local context

local function log(text)
  Debuger.Log(text, context)
end

local function tick(deltaTime, unscaledDeltaTime)
  world.update()
  elapsed = elapsed + unscaledDeltaTime
  if elapsed >= 1 then
    elapsed = elapsed - 1
    seconds = seconds + 1
    log("scripts running: " .. seconds .. " s")
  end
end

local function onEscape()
  log("back key pressed")
end

-- Starts the game, announcing it with the given line.
function game.start(banner)
  context = Node.New("scripts")
  Node.DontDestroyOnLoad(context)
  log(banner)
  LuaHelper.RegisterLuaUpdate(tick)
  LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, onEscape)
  chat.start(log)
  -- The launch leaves its transition view open until the game shows itself: the world map, the chat over it.
  LuaHelper.ShowLaunchTransitionView(false)
  world.start(log)
end

return game
