-- The sample chat: logs in as the development user of the run's messaging server (./run.sh starts it), enters
-- the demo room, fetches its latest lines and shows each line pushed there at the bottom of the screen.

local chat = {}

local DEV_PID, DEV_UID = 1, 1001
local ROOM_CHANNEL, DEMO_ROOM = 3, 1
local SHOWN_LINES, HISTORY_LINES = 8, 8
local LINE_HEIGHT, FONT_SIZE = 34, 26

local log
local labels = {}
local lines = {}

local function show(line)
  lines[#lines + 1] = line
  if #lines > SHOWN_LINES then
    table.remove(lines, 1)
  end
  -- The newest line sits at the bottom.
  for i = 1, SHOWN_LINES do
    labels[i].TextValue = lines[#lines - SHOWN_LINES + i] or ""
  end
end

local function newLabel(root, index)
  local node = Node.New("chat_line_" .. index)
  node.Transform:SetParent(root.Transform, false)
  local rect = RectTransform.Of(node)
  rect.AnchorMin = Vector2.New(0, 0)
  rect.AnchorMax = Vector2.New(1, 0)
  rect.Pivot = Vector2.New(0, 0)
  rect.SizeDelta = Vector2.New(-40, LINE_HEIGHT)
  rect.AnchoredPosition = Vector2.New(20, 20 + (SHOWN_LINES - index) * LINE_HEIGHT)
  local label = node:AddBehaviour(Text)
  label.FontSize = FONT_SIZE
  label.Color = Color.New(1, 1, 1, 1)
  label.TextValue = ""
  return label
end

local function lineOf(from, message)
  local text = message and (message.targetText ~= "" and message.targetText or message.sourceText) or ""
  return tostring(from) .. ": " .. text
end

local function onPush(code, channel, from, xid, mid, message, attrs, mtime)
  if code == 0 and channel == ROOM_CHANNEL and xid == DEMO_ROOM then
    local line = lineOf(from, message)
    log("chat line: " .. line)
    show(line)
  elseif code ~= 0 then
    log("chat session notice " .. code)
  end
end

local function onHistory(count, lastId, beginMsec, endMsec, messages, code, channel, xid, sendCount)
  if code ~= 0 then
    log("chat history failed: " .. code)
    return
  end
  -- Newest first: shown oldest first, so that the newest ends at the bottom.
  for i = count - 1, 0, -1 do
    local message = messages[i]
    show(tostring(message.fromUid) .. ": " .. (message.stringMessage or ""))
  end
  log("chat history: " .. count .. " lines")
end

local function onEnterRoom(code, roomId)
  if code ~= 0 then
    log("chat could not enter room " .. tostring(roomId) .. ": " .. code)
    return
  end
  log("chat entered room " .. tostring(roomId))
  ChatProxy.GetHistory(ROOM_CHANNEL, roomId, HISTORY_LINES, 0, 0, 0)
end

local function onLogin(pid, uid, ok, code)
  if not ok then
    log("chat login failed: " .. code)
    return
  end
  log("chat logged in as " .. tostring(uid))
  ChatProxy.EnterRoom(DEMO_ROOM)
end

local function ignore() end

function chat.start(logger)
  log = logger
  local endpoint = ConfigData.ChatServer
  if endpoint == nil then
    return
  end
  local root = GameConfig.gameData.MainUIRoot
  for i = 1, SHOWN_LINES do
    labels[i] = newLabel(root, i)
  end
  ChatProxy.Login(endpoint, DEV_PID, DEV_UID, ConfigData.ChatToken or "", onLogin, onPush, onHistory, ignore, ignore, ignore, onEnterRoom)
end

return chat
