-- The script-facing API as the game's scripts call it, family by family, in the running game over the sample
-- content. Each test runs as a coroutine: the fixture steps one frame of the game for every yield.

local tests = {}
local running

local function eq(actual, expected, what)
  if actual ~= expected then
    error(string.format("%s: expected %s, got %s", what, tostring(expected), tostring(actual)), 2)
  end
end

local function check(condition, what)
  if not condition then error(what, 2) end
end

local function wait(frames)
  for _ = 1, frames or 1 do coroutine.yield() end
end

-- Frames until the condition holds; the fixture bounds the whole test in real time.
local function wait_until(condition)
  while not condition() do coroutine.yield() end
end

-- A call that must fail as a script error naming the path.
local function refused(what, path, f, ...)
  local ok, err = pcall(f, ...)
  check(not ok, what .. " was not refused")
  check(string.find(tostring(err), path, 1, true), what .. ": the error does not name the path: " .. tostring(err))
end

local function load_text(path)
  local text
  LuaHelper.LoadAsset(path, TextAsset, function(asset) text = asset end, false, false)
  return text
end

function tests.loading()
  eq(load_text("text/welcome.txt").Text, "Welcome to the kingdom.\n", "a synchronous load answers inside the call")
  LuaHelper.UnloadAsset("text/welcome.txt")
  check(LuaHelper.HasAsset("text/welcome.txt"), "HasAsset of a packaged asset")
  check(not LuaHelper.HasAsset("text/missing.txt"), "HasAsset of a missing asset")

  local later
  LuaHelper.LoadAsset("text/welcome.txt", TextAsset, function(asset) later = asset end, true, false)
  eq(later, nil, "an asynchronous load inside the call")
  wait_until(function() return later ~= nil end)
  LuaHelper.UnloadAsset("text/welcome.txt")

  local bundle
  LuaHelper.LoadBundle("text/launch", function(b) bundle = b end, false, false)
  check(bundle ~= nil, "LoadBundle without its dependency flag still loads the bundle")
  LuaHelper.UnloadBundle("text/launch", true)

  check(LuaHelper.IsSpriteInAtlas("star"), "a sprite of the sample atlas")
  check(not LuaHelper.IsSpriteInAtlas("no_such_sprite"), "a sprite of no atlas")

  local bytes
  LuaHelper.LoadResourceFile(Application.DataFolder .. "/no_such_file.png", 1, function(data) bytes = data or false end, false)
  eq(bytes, false, "LoadResourceFile of a missing file")
  refused("LoadResourceFile outside the readable folders", "/etc/hostname", LuaHelper.LoadResourceFile, "/etc/hostname", 0, nil, false)
  refused("LoadStream of a full path outside", "/etc/hostname", LuaHelper.LoadStream, "/etc/hostname", nil, false, false, true, false)
  refused("LoadStream of a path that climbs out", "../../etc/hostname", LuaHelper.LoadStream, "../../etc/hostname", nil, false, false, false, true)
  local stream
  LuaHelper.LoadStream(Application.DataFolder .. "/no_such_stream.bin", function(data) stream = data or false end, false, false, true, true)
  eq(stream, false, "LoadStream of a missing file in the data folder")

  -- The script heap is the scripts' own: neither collection touches it.
  collectgarbage("stop")
  local weak = setmetatable({}, { __mode = "v" })
  weak[1] = {}
  LuaHelper.Collectgarbage()
  LuaHelper.UnloadUnusedAssets()
  check(weak[1] ~= nil, "a collection of the managed heap collected a script table")
  collectgarbage("restart")

  -- Nothing a script can see comes of these on the desktop (the foreground pair does nothing, the warm-up
  -- compiles variants ahead of use); they must simply be callable.
  LuaHelper.BeginForegroundLoad()
  LuaHelper.StartForegroundLoad()
  LuaHelper.WarmUpShaderVariants()

  -- A development build writes its request log into the data folder.
  LuaHelper.DumpAssetRequestLogs()
  local logs = LuaHelper.GetAllFiles(Application.DataFolder, ".txt")
  local request_log
  for i = 0, logs.Count - 1 do
    if string.find(logs:get_Item(i), "/asset_request_", 1, true) then request_log = logs:get_Item(i) end
  end
  check(request_log ~= nil, "DumpAssetRequestLogs wrote no request log")
  check(string.find(LuaHelper.ReadBytesFromFile(request_log), "\ntext_launch\n", 1, true), "the request log names the bundle loaded above")

  -- CancelLoad reaches the instance pool too: its pending request is never served, while one made after it is.
  local cancelled, later = false, nil
  LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function() cancelled = true end, true)
  LuaHelper.CancelLoad()
  LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function(node) later = node end, true)
  wait_until(function() return later ~= nil end)
  wait()
  check(not cancelled, "an instance request was served after CancelLoad")
  LuaHelper.ReleaseNodeInstance(later)

  -- ClearLoad drops the instance pool's idle templates with their parked instances: the next load makes a new one.
  local panel, fresh
  LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function(node) panel = node end, false)
  LuaHelper.ReleaseNodeInstance(panel)
  LuaHelper.ClearLoad()
  LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function(node) fresh = node end, false)
  check(fresh ~= nil and not rawequal(fresh, panel), "ClearLoad kept the parked instance")
  LuaHelper.ReleaseNodeInstance(fresh)
end

function tests.empty_scene()
  local loaded, scene_then
  local frames = 0
  LuaHelper.LoadEmptyScene(function(ok)
    loaded = ok
    scene_then = SceneManager.ActiveScene.Name
  end)
  eq(loaded, nil, "LoadEmptyScene called back inside the call")
  while loaded == nil do
    wait()
    frames = frames + 1
  end
  eq(loaded, true, "LoadEmptyScene's answer")
  check(frames >= 1, "the answer comes in a later frame")
  eq(scene_then, "Empty", "the active scene when the answer comes")
  check(LuaHelper.FindNodeByName("LaunchRoot") == nil, "the launch scene was replaced")
end

function tests.instances()
  local panel
  local id = LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function(node) panel = node end, false)
  eq(panel and panel.Name, "StandbyPanel", "a synchronous instance")
  check(id >= 0, "a request id")

  local called = false
  local pending = LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function() called = true end, true)
  check(pending > 0, "an asynchronous request has an id")
  LuaHelper.CancelNodeInstance(pending)
  wait(3)
  check(not called, "a cancelled request was served")

  LuaHelper.ReleaseNodeInstance(panel)
  local again
  LuaHelper.LoadNodeInstance("ui/prefabs/standby_panel.tpl", nil, function(node) again = node end, false)
  eq(again, panel, "a released instance is handed out again")
  LuaHelper.ReleaseNodeInstance(again)

  eq(LuaHelper.GetSubstituteAsset("ui/prefabs/world_panel.tpl"), "ui/prefabs/world_panel.tpl", "no substitute while downloads are not checked")
end

-- Every download entry point over content that is all present: no task, and the completion heard inside the call.
function tests.downloads_present()
  local starts = {
    function(c) return LuaHelper.DownloadAssetBundle("text_launch", nil, c) end,
    function(c) return LuaHelper.DownloadAssetBundleList({ "text_launch", "ui_sample" }, nil, c) end,
    function(c) return LuaHelper.DownloadAsset("text/welcome.txt", nil, c) end,
    function(c) return LuaHelper.DownloadAssetList({ "text/welcome.txt" }, nil, c) end,
    function(c) return LuaHelper.DownloadSprite("star", nil, c) end,
    function(c) return LuaHelper.DownloadSpriteList({ "star", "dot" }, nil, c) end,
    function(c) return LuaHelper.DownloadSpriteAndAssetList({ "star" }, { "text/welcome.txt" }, nil, c) end,
    function(c) return LuaHelper.DownloadSplit(3, nil, c) end,
  }
  for i, start in ipairs(starts) do
    local heard = {}
    local id = start(function(code, msg, data) heard[#heard + 1] = { code, msg, data } end)
    eq(id, 0, "download " .. i .. " started a task")
    eq(#heard, 1, "download " .. i .. " completions inside the call")
    eq(heard[1][1], ErrorCode.UP_OF_DATE, "download " .. i .. " code")
    eq(heard[1][2], "", "download " .. i .. " message")
    eq(heard[1][3], nil, "download " .. i .. " data")
  end
  check(LuaHelper.IsAssetDownloaded("x") and LuaHelper.IsAssetDownloaded(3), "nothing is missing while downloads are not checked")
  check(LuaHelper.IsGameAssetDownloaded("ui/prefabs/world_panel.tpl"), "IsGameAssetDownloaded")
  LuaHelper.SetDownloadTaskPause(4321, true)
  eq(LuaHelper.IsDownloadTaskPause(4321), false, "an id of no task reads as not paused")
  LuaHelper.CancelDownloadTask(4321)
end

-- With the split content on the development server and not downloaded yet.
function tests.downloads_split()
  eq(LuaHelper.IsAssetDownloaded("x"), true, "a name the index does not know")
  eq(LuaHelper.IsAssetDownloaded(3), false, "the flag group of the missing split bundle")
  eq(LuaHelper.IsGameAssetDownloaded("ui/prefabs/world_panel.tpl"), false, "the split template")
  eq(LuaHelper.GetSubstituteAsset("ui/prefabs/world_panel.tpl"), "ui/prefabs/standby_panel.tpl", "its stand-in")

  local cancelled_heard = false
  local single = LuaHelper.DownloadAsset("ui/prefabs/world_panel.tpl", nil, function() cancelled_heard = true end)
  check(single > 0, "a missing asset starts a task")
  LuaHelper.SetDownloadTaskPause(single, true)
  eq(LuaHelper.IsDownloadTaskPause(single), true, "a paused task")
  LuaHelper.CancelDownloadTask(single)
  eq(LuaHelper.IsDownloadTaskPause(single), false, "a cancelled task")

  local first, second = {}, {}
  local progress = 0
  local a = LuaHelper.DownloadBackground(function(p, total) progress = progress + 1 end, function(code) first[#first + 1] = code end)
  local b = LuaHelper.DownloadBackground(nil, function(code) second[#second + 1] = code end)
  check(a > 0, "the background download runs")
  eq(b, a, "a second background download joins the first")
  wait_until(function() return #first > 0 and #second > 0 end)
  eq(#first + #second, 2, "each completion once")
  eq(first[1], ErrorCode.SUCCESS, "the first completion")
  eq(second[1], ErrorCode.SUCCESS, "the joined completion")
  check(not cancelled_heard, "a cancelled task called back")
  check(LuaHelper.IsBackgroundDownloadSuccess(), "IsBackgroundDownloadSuccess")
  check(LuaHelper.GetBackgroundTotalSize() > 0, "the background size")
  check(LuaHelper.IsAssetDownloaded(3), "the flag group once downloaded")

  local heard
  eq(LuaHelper.DownloadAsset("ui/prefabs/world_panel.tpl", nil, function(code) heard = code end), 0, "a downloaded asset starts no task")
  eq(heard, ErrorCode.UP_OF_DATE, "and was answered inside the call")
end

function tests.objects()
  local parent = Node.New("ScriptApiParent")
  local child = Node.New("Child")
  child.Transform:SetParent(parent.Transform, false)
  local grandchild = Node.New("Grandchild")
  grandchild.Transform:SetParent(child.Transform, false)

  eq(LuaHelper.FindChildFromName(parent, "Child"), child, "a direct child")
  eq(LuaHelper.FindChildFromName(parent, "Grandchild"), nil, "a grandchild")
  eq(LuaHelper.FindNodeByName("ScriptApiParent"), parent, "FindNodeByName")

  local rect = LuaHelper.GetOrAddComponent(child, RectTransform)
  eq(LuaHelper.GetOrAddComponent(child, RectTransform), rect, "the behaviour is added once")
  rect.SizeDelta = Vector2.New(30, 40)
  child.Transform.LocalScale = Vector3.New(2, 2, 2)
  LuaHelper.UIRtInit(child)
  eq(rect.AnchorMax.x + rect.AnchorMax.y + rect.SizeDelta.x + child.Transform.LocalScale.z, 3, "the stretched rect")
  LuaHelper.UIRtInit(grandchild)

  LuaHelper.Destroy(grandchild)
  check(not LuaHelper.IsNull(grandchild), "Destroy waits for the end of the frame")
  wait()
  check(LuaHelper.IsNull(grandchild), "destroyed at the end of the frame")
  LuaHelper.Destroy(child, 0.1)
  wait()
  check(not LuaHelper.IsNull(child), "a delayed destroy")
  wait_until(function() return LuaHelper.IsNull(child) end)
  LuaHelper.DestroyImmediate(parent)
  check(LuaHelper.IsNull(parent), "DestroyImmediate")
  check(LuaHelper.IsNull(nil), "IsNull(nil)")

  local text = load_text("text/welcome.txt")
  LuaHelper.DestroyImmediate(text)
  check(not LuaHelper.IsNull(text), "an asset is kept without allowDestroyingAssets")
  LuaHelper.DestroyImmediate(text, true)
  check(LuaHelper.IsNull(text), "an asset destroyed when allowed")
  LuaHelper.UnloadAsset("text/welcome.txt")
end

function tests.files(package_file)
  local root = Application.DataFolder .. "/script_api"
  local text_file = root .. "/notes/a.txt"
  LuaHelper.CreateDirectoryFromFile(text_file)
  LuaHelper.SaveTextToFile("héllo", text_file)
  check(LuaHelper.IsFileExist(text_file), "a saved file exists")
  eq(LuaHelper.ReadBytesFromFile(text_file), "héllo", "text saved as UTF-8")
  LuaHelper.SaveBytesToFile("a\0b", root .. "/notes/b.bin")
  eq(LuaHelper.ReadBytesFromFile(root .. "/notes/b.bin"), "a\0b", "bytes round-trip")

  local listed = LuaHelper.GetAllFiles(root, ".txt")
  eq(listed.Count, 1, "GetAllFiles by suffix")
  eq(listed:get_Item(0), text_file, "the listed file")

  check(not LuaHelper.IsFileExist(package_file), "a file of the package folder reads as missing")
  check(LuaHelper.ReadBytesFromFile(package_file) ~= nil, "a file of the package folder is readable")

  LuaHelper.WriteLog("script api", "a log line")
  LuaHelper.DeleteFile(root .. "/notes/b.bin")
  check(not LuaHelper.IsFileExist(root .. "/notes/b.bin"), "DeleteFile")
  LuaHelper.DeleteFolder(root)
  check(not LuaHelper.IsFileExist(text_file), "DeleteFolder")

  refused("a write outside the data folder", "/tmp/script_api_out.txt", LuaHelper.SaveTextToFile, "x", "/tmp/script_api_out.txt")
  refused("a write into the package folder", package_file, LuaHelper.SaveTextToFile, "x", package_file)
end

function tests.modified_sources()
  local root = Application.DataFolder .. "/lua_dev"
  LuaHelper.SaveTextToFile("return 1", root .. "/ui/main.lua")
  LuaHelper.SaveTextToFile("return 2", root .. "/boot.lua")
  LuaHelper.SaveTextToFile("not a script", root .. "/notes.txt")
  local names = {}
  for name in string.gmatch(LuaHelper.GetModifyLuaFile(0, "/lua_dev"), "[^,]+") do names[name] = true end
  check(names["ui.main"] and names["boot"] and not names["notes"], "the changed sources: " .. LuaHelper.GetModifyLuaFile(0, "/lua_dev"))
  eq(LuaHelper.GetModifyLuaFile(os.time() + 3600, "/lua_dev"), "", "nothing newer than the server time")
  refused("a folder outside the data folder", "/../", LuaHelper.GetModifyLuaFile, 0, "/../")
end

function tests.settings()
  LuaHelper.SetKingdom(42)
  eq(GameConfig.Kingdom, 42, "the kingdom")
  eq(PreferenceStore.GetInt("__KEY_KINGDOM__", 0), 42, "the stored kingdom")
  LuaHelper.SetLanguage("de")
  eq(GameConfig.Language, "de", "the language")
  eq(PreferenceStore.GetString("__KEY_LANGUAGE__", ""), "de", "the stored language")
  LuaHelper.SetTargetFrameRate(45)
  eq(Application.TargetFrameRate, 45, "the frame rate")
  eq(PreferenceStore.GetInt("__KEY_FPS__", 0), 45, "the stored frame rate")

  LuaHelper.SetQualitySettingLevel(QualitySettingLevel.HIGH)
  eq(LuaHelper.GetQualitySettingLevel(), QualitySettingLevel.HIGH, "the stored preset")
  eq(LuaHelper.GetQualityLevel(), 2 + (LuaHelper.GetQualityDeviceLevel() ~= 0 and 1 or 0), "the engine's quality index")
  LuaHelper.InitQuality()
  eq(LuaHelper.GetQualitySettingDefaultLevel(), QualitySettingLevel.LOW, "the default preset of a device without a stored class")

  eq(LuaHelper.SetErrorPanel(false), false, "SetErrorPanel answers its argument")
  eq(GameConfig.gameData.ErrorPanelEnable, false, "the error panel switch")
end

function tests.sound()
  LuaHelper.SetSoundMute(true)
  check(LuaHelper.GetSoundMute(), "sound muted")
  LuaHelper.SetSoundMute(false)
  check(not LuaHelper.GetSoundMute(), "sound on")
  LuaHelper.SetMusicMute(true)
  check(LuaHelper.GetMusicMute(), "music muted")
  LuaHelper.SetMusicMute(false)
  LuaHelper.SetMusicVolume(0.25)
  eq(LuaHelper.GetMusicVolume(), 0.25, "the music volume")
  LuaHelper.PlaySound("ui_click")
  LuaHelper.StopSound("ui_click")
  LuaHelper.StopAllSound()
  LuaHelper.SetPlaySpeed(2)
  LuaHelper.SetAmbiDistance(0.5)
  eq(type(LuaHelper.GetPeakLevel("MasterOut", 0)), "number", "a peak level")
  eq(type(LuaHelper.GetPeakHoldLevel("MasterOut", 0)), "number", "a held peak level")
  eq(LuaHelper.InGamePreview(), false, "no in-game preview")
end

function tests.http(base)
  local data = Application.DataFolder
  local image = base .. "/_dev/image"
  local text, json, texture, sprite_failed, sprite, missing_failed, download_failed, cached
  local stopped_called = false
  LuaHelper.HttpGet(base .. "/_dev/echo", function(t) text = t end)
  LuaHelper.HttpPostJson(base .. "/_dev/echo", '{"a":1}', function(t) json = t end)
  check(LuaHelper.HttpGetTexture(image, function(t) texture = t end) > 0, "a texture task id")
  LuaHelper.HttpGetSprite(image, function(failed, s) sprite_failed, sprite = failed, s end)
  LuaHelper.HttpGetSprite(base .. "/_dev/status/404", function(failed) missing_failed = failed end)
  LuaHelper.HttpDownloadFile(image, data .. "/http/image.png", function(failed) download_failed = failed end)
  LuaHelper.HttpCacheGetTexture(image, function(t) cached = t or false end, TextureFormat.RGBA32)
  local stopped = LuaHelper.HttpGetTexture(image, function() stopped_called = true end)
  LuaHelper.TaskManager_StopTask(stopped)
  local local_text
  LuaHelper.HttpGet("file:///etc/hostname", function(t) local_text = t end)
  local upload
  LuaHelper.HttpPostCustomHead(base .. "/_dev/echo", "u", "k", "o", "dev", "1", "sig", data .. "/none.png", function(r) upload = r end)
  eq(upload, '{"code":0, "error_code":"上传文件不存在"}', "an upload without its image")
  refused("a download outside the data folder", "/tmp/script_api.png", LuaHelper.HttpDownloadFile, image, "/tmp/script_api.png", nil)

  wait_until(function()
    return text and json and texture and local_text and sprite_failed ~= nil and missing_failed ~= nil and download_failed ~= nil and cached ~= nil
  end)
  wait(3)
  check(string.find(text, '"method":"GET"', 1, true), "the GET's text: " .. text)
  eq(local_text, "", "a local file through HttpGet")
  check(string.find(json, '"method":"POST"', 1, true), "the JSON POST's reply: " .. json)
  eq(texture.Width, 2, "the texture")
  eq(sprite_failed, false, "the sprite's failure flag")
  eq(sprite.Texture.Height, 2, "the sprite's texture")
  eq(missing_failed, true, "a sprite from a 404")
  eq(download_failed, false, "the file download")
  eq(#LuaHelper.ReadBytesFromFile(data .. "/http/image.png"), 74, "the downloaded file")
  check(cached, "the cached texture")
  check(not stopped_called, "a stopped task called back")
  LuaHelper.HttpCacheDeleteEntity(image, true)
  LuaHelper.HttpCacheClean(0, 0)
end

function tests.tasks_and_notifications()
  LuaHelper.TaskManager_StopTask(987654)
  LuaHelper.TaskManager_Clean()

  LuaHelper.CleanNotification()
  LuaHelper.AddNotificationDelay("Troops", "ready", 60, false, "intent-delay")
  LuaHelper.AddNotificationTime("Daily", "gift", 20, 30, 0, true, "intent-time")
  local schedule = LuaHelper.ReadBytesFromFile(Application.DataFolder .. "/notifications.json")
  check(string.find(schedule, "intent-delay", 1, true) and string.find(schedule, "intent-time", 1, true), "the schedule: " .. schedule)
  LuaHelper.CleanNotification()
  check(not string.find(LuaHelper.ReadBytesFromFile(Application.DataFolder .. "/notifications.json"), "intent", 1, true), "the schedule is empty")
end

function tests.text_and_device()
  eq(LuaHelper.FilterEmoji("Hi ✂ there"), "Hi  there", "FilterEmoji")
  eq(LuaHelper.EliminateEmj("plain"), "plain", "EliminateEmj of plain text")
  local base64 = LuaHelper.GetBase64String("König 王")
  eq(base64, "S8O2bmlnIOeOiw==", "Base64 of UTF-8 bytes")
  eq(LuaHelper.GetStringFromBase64(base64), "König 王", "Base64 back")
  check(not pcall(LuaHelper.GetStringFromBase64, "not base64!"), "bad Base64 is a script error")
  eq(LuaHelper.MD5("abc"), "900150983cd24fb0d6963f7d28e17f72", "MD5")
  LuaHelper.SystemCopyBuffer = "copied text"
  eq(LuaHelper.SystemCopyBuffer, "copied text", "the clipboard")
  LuaHelper.Vibrate()
  eq(LuaHelper.IsSupportsInstancing(), true, "instancing")
  local progress
  LuaHelper.CreateShareImage(640, 480, Application.DataFolder .. "/share.png", function(p) progress = p end)
  eq(progress, 0, "CreateShareImage calls back 0 at once")
  LuaHelper.CreateShareImage(640, 480, Application.DataFolder .. "/share.png", nil)
  LuaHelper.StartWatch("frame")
  LuaHelper.StopWatch("frame")
end

-- Animations and tweens on a small tree: parent, an inactive child with particles, a grandchild with an animator
-- and a clip animation.
function tests.animation()
  local root = Node.New("AnimationRoot")
  local child = Node.New("Inactive")
  child.Transform:SetParent(root.Transform, false)
  child:SetActive(false)
  local grandchild = Node.New("Grandchild")
  grandchild.Transform:SetParent(child.Transform, false)
  local particles = LuaHelper.GetOrAddComponent(child, ParticleSystem)
  local animator = LuaHelper.GetOrAddComponent(grandchild, Animator)
  local animation = LuaHelper.GetOrAddComponent(grandchild, ClipAnimation)
  animation:AddClip(AnimationClip.New("walk", 1), "walk")
  animation:AddClip(AnimationClip.New("run", 1), "run")

  LuaHelper.SetPlaySpeed(root, 2.5)
  eq(particles.Main.SimulationSpeed, 2.5, "the inactive child's particles")
  eq(animator.Speed, 2.5, "the grandchild's animator")
  eq(animation:GetState("run").Speed, 2.5, "the grandchild's clips")
  LuaHelper.SetPlaySpeed(nil, 9)
  LuaHelper.SetPlaySpeed(4)

  LuaHelper.SetAnimationSpeed(animation, 0.5)
  eq(animation:GetState("walk").Speed, 0.5, "SetAnimationSpeed")
  LuaHelper.SetAnimationSpeed(nil, 0.5)
  LuaHelper.SetAnimatorTrigger(animator, "attack")
  LuaHelper.SetAnimatorTrigger(nil, "attack")
  LuaHelper.ClearAnimationAllClip(animation)
  check(animation:GetState("walk") == nil and animation:GetState("run") == nil, "every clip removed")
  LuaHelper.ClearAnimationAllClip(nil)

  -- Headings: ahead 360, right 90, behind 180, left 270, and ahead of a parent turned right.
  local mover = Node.New("Mover")
  mover.Transform:SetParent(root.Transform, false)
  local headings = { { 0, 5, 360 }, { 5, 0, 90 }, { 0, -5, 180 }, { -5, 0, 270 } }
  for _, case in ipairs(headings) do
    mover.Transform.LocalPosition = Vector3.New(0, 0, 0)
    local tween, angle = LuaHelper.MoveLocal(mover, case[1], 1, case[2], 0.05)
    check(tween ~= nil, "MoveLocal returns its tween")
    check(math.abs(angle - case[3]) < 1e-3, string.format("heading to (%g, %g): %g", case[1], case[2], angle))
    Tweens.Kill(tween.Id)
  end
  root.Transform.LocalEulerAngles = Vector3.New(0, 90, 0)
  mover.Transform.LocalPosition = Vector3.New(0, 0, 0)
  local tween, angle = LuaHelper.MoveLocal(mover, 0, 0, 5, 0.05)
  check(math.abs(angle - 90) < 1e-3, "ahead of a parent turned right heads right: " .. angle)
  wait_until(function() return not Tweens.IsTweening(tween.Id) end)
  eq(mover.Transform.LocalPosition.z, 5, "MoveLocal arrives")

  local walker = Node.New("Walker")
  local path = LuaHelper.MoveByPath(walker, Vector3.New(1, 0, 0), Vector3.New(1, 0, 1), Vector3.New(2, 0, 1), Vector3.New(2, 0, 3), 0.05)
  wait_until(function() return not Tweens.IsTweening(path.Id) end)
  local at = walker.Transform.Position
  eq(at.x + at.z, 5, "MoveByPath ends on the last control point")
  LuaHelper.DestroyImmediate(walker)
  LuaHelper.DestroyImmediate(root)
end

-- The interface tween manager of a panel whose group 1 holds one position tween; a node without a manager.
function tests.tweens(panel, mover, bare)
  LuaHelper.TweenManagerPlay(panel, 1)
  check(mover._tweening, "group 1 plays forwards")
  wait(2)
  LuaHelper.TweenManagerStop(panel, 1)
  check(not mover._tweening, "TweenManagerStop cleans the group")
  LuaHelper.TweenManagerPlayBack(panel, 1)
  check(mover._tweening, "group 1 plays backwards")
  LuaHelper.TweenManagerStopAll(panel)
  check(not mover._tweening, "TweenManagerStopAll cleans every group")
  LuaHelper.TweenManagerPlay(panel, 2)
  check(not mover._tweening, "a sign no group carries plays nothing")
  LuaHelper.TweenManagerPlay(bare, 1)
  LuaHelper.TweenManagerStopAll(nil)
end

-- Formation queries over the sample content's config/BattleFormation.asset.
function tests.formation()
  local seat = LuaHelper.GetSeatPosition(true, 1)
  eq(seat.x + seat.y * 10 + seat.z * 100, -5, "the second attacking seat (-5, 0) as (x, y, 0)")
  eq(LuaHelper.GetSeatPosition(false, 2).y, 1.5, "a defending seat")
  eq(LuaHelper.GetPrePosition(0).x, -8, "a position before the battle")
  eq(LuaHelper.GetSummonPosition(false, 0).x, 2.5, "a summon position")
  local ok, err = pcall(LuaHelper.GetSeatPosition, true, 3)
  check(not ok and string.find(tostring(err), "index", 1, true), "an index past the three seats is a script error: " .. tostring(err))

  local positions, scale, deadCount, deadPrecent = LuaHelper.GetTeamItem(true, "line", 5)
  eq(#positions, 6, "five troops take the layout of four to six")
  eq(positions[1].y, -1.25, "its first position")
  eq(scale + deadCount, 2, "the line's scale 1 and the layout's one loss")
  check(math.abs(deadPrecent - 0.2) < 1e-6, "the layout's loss share")
  positions = LuaHelper.GetTeamItem(true, "line", 40)
  eq(#positions, 3, "a count above every range takes the first layout")
  local none, s2, d2, p2 = LuaHelper.GetTeamItem(true, "square", 5)
  check(none == nil and s2 == 0 and d2 == 0 and p2 == 0, "an unknown key: nothing and three zeros")

  local wolves = LuaHelper.GetSummonTeam("wolves", false)
  eq(wolves.Count, 2, "the defending wolves")
  eq(wolves[1].pos.x + wolves[1].pos.y, 4, "the second wolf at (3, 1)")
  eq(LuaHelper.GetSummonTeam("bears", true), nil, "a team nobody has")
end

-- The sprite module with a sheet made by the test, and the colour control of a node holding a sprite renderer.
function tests.sprites(config, mesh, sheet, holder, sprite)
  LuaHelper.InitSpriteSetting(config, mesh, true)
  check(LuaHelper.ExistSprite("soldier"), "a sprite of the configuration")
  check(not LuaHelper.ExistSprite("dragon"), "a sprite it does not hold")
  local anim = LuaHelper.CreateSprite(sheet)
  check(anim ~= nil and anim.animItem == sheet, "CreateSprite answers the new sprite")
  wait()
  LuaHelper.DeleteSprite(anim)
  LuaHelper.ActiveGPUInstance(false)
  LuaHelper.CreateSprite(sheet)
  LuaHelper.CleanRenderAnimModule()

  LuaHelper.SetFlash(holder, 0.25)
  eq(sprite.Color.a, 0.25, "SetFlash sets every sprite's alpha")
  LuaHelper.ChangeAlpha(holder, 0, 0.75, 0)
  eq(sprite.Color.a, 0.75, "ChangeAlpha of time 0 sets the end at once")
  LuaHelper.ChangeAlpha(holder, 0.5, 1, 0.1)
  eq(sprite.Color.a, 0.5, "an animated ChangeAlpha starts from its first alpha")
  LuaHelper.StartFlash(holder)
  wait(3)
  LuaHelper.StopFlash(holder)
  eq(sprite.Color.a, 0, "StopFlash leaves the sprites transparent")
end

-- Materials, cameras, targets and textures of the test; the post-processing switches without a chain.
function tests.rendering(material, texture, camera, small)
  LuaHelper.SetMaterialFloat(material, "_Strength", 2.5)
  eq(material:GetFloat("_Strength"), 2.5, "SetMaterialFloat")
  LuaHelper.SetMaterialFloat(nil, "_Strength", 1)
  LuaHelper.SetMaterialTexture(material, "_Detail", texture)
  eq(material:GetTexture("_Detail"), texture, "SetMaterialTexture")
  LuaHelper.SetMaterialTexture(material, "_Detail", nil)
  eq(material:GetTexture("_Detail"), texture, "an absent texture is not set")

  LuaHelper.SetCameraClearFlags(camera, 3)
  eq(camera.ClearFlags, CameraClearFlags.Depth, "clear flag 3 is depth only")
  local target = LuaHelper.CreateR8RenderTextureToCamera(camera, 64, 32, 16)
  eq(camera.TargetTexture, target, "the new target is the camera's")
  eq(target.Width + target.Height + target.DepthBits, 112, "its size and depth")
  LuaHelper.ReleaseRenderTexture(target)
  check(not target.IsCreated, "released")
  LuaHelper.ReleaseRenderTexture(nil)

  local scaled = LuaHelper.ScaleTexture(small, 4, 4)
  eq(scaled.Width * scaled.Height, 16, "ScaleTexture size")
  check(scaled.MipChain, "ScaleTexture makes mipmaps")
  eq(scaled.Format, small.Format, "in the source's format")

  LuaHelper.SetPostProcessState("OBBloom", false)
  LuaHelper.SetPostProcessResolutionScale(75)
end

-- Meshes and fog over a node whose material holds the fog texture; the configuration has entry 7 at the centre.
function tests.fog(node, config, fogged)
  local points = { Vector3.New(0, 0, 0), Vector3.New(4, 0, 0), Vector3.New(4, 0, 4), Vector3.New(0, 0, 4) }
  check(LuaHelper.GenerateNetMesh(8, 8, points, nil) ~= nil, "GenerateNetMesh")
  check(LuaHelper.GenerateAreaMesh(1, points, nil, 1) ~= nil, "GenerateAreaMesh")
  check(LuaHelper.GeneratePathMesh(1, points, nil) ~= nil, "GeneratePathMesh")
  LuaHelper.ResetFog(node)

  local c = LuaHelper.GetFogCenterPos(config, 7, 100, 50)
  eq(c.x + c.y, 0, "the centre of a centred entry")
  eq(c.z, 1, "z of a found entry")
  eq(LuaHelper.GetFogCenterPos(config, 8, 100, 50).z, 0, "a missing entry")
  eq(LuaHelper.CreateFogHole(node, config, 8, true), nil, "no hole for a missing entry")

  check(not LuaHelper.DispelFog(node, 0.5, 0.5), "fogged before any hole")
  check(not LuaHelper.DispelFog(node, 1, 1), "x and y of 1 are the far edge")
  local square = { Vector3.New(-3, -3, 0), Vector3.New(3, -3, 0), Vector3.New(3, 3, 0), Vector3.New(-3, 3, 0), Vector3.New(-3, -3, 0) }
  local centred = LuaHelper.CreateFogHole(32, 32, 2, square, node, Vector2.New(1, 1), 0, 1)
  local plain = LuaHelper.CreateFogHole(32, 32, 2, square, node, 0, 1)
  check(centred.hasCenter and not plain.hasCenter, "the center form and the form without one")
  LuaHelper.OptimizeFogHole({ centred })
  LuaHelper.BatchCreateHole({})
  check(not LuaHelper.DispelFog(node, 0.5, 0.5), "an empty batch clears nothing")
  LuaHelper.BatchCreateHole({ centred })
  check(LuaHelper.DispelFog(node, 0.5, 0.5), "cleared inside the hole")
  check(not LuaHelper.DispelFog(node, 0.05, 0.05), "fog outside it")
  local entry = LuaHelper.CreateFogHole(node, config, 7, true)
  check(entry ~= nil and entry.texture == fogged, "the entry's hole is on the node's fog texture")
end

-- Path confinement: the file members under a path of the given kind; "allowed" or "refused".
function tests.confinement(member, path, expected)
  local calls = {
    IsFileExist = function() return LuaHelper.IsFileExist(path) end,
    ReadBytesFromFile = function() return LuaHelper.ReadBytesFromFile(path) end,
    SaveTextToFile = function() LuaHelper.SaveTextToFile("x", path) end,
    SaveBytesToFile = function() LuaHelper.SaveBytesToFile("x", path) end,
    CreateDirectoryFromFile = function() LuaHelper.CreateDirectoryFromFile(path) end,
    DeleteFile = function() LuaHelper.DeleteFile(path) end,
    DeleteFolder = function() LuaHelper.DeleteFolder(path) end,
    GetAllFiles = function() return LuaHelper.GetAllFiles(path, "") end,
  }
  if expected == "refused" then
    refused(member, path, calls[member])
  else
    local ok, err = pcall(calls[member])
    check(ok, member .. " refused " .. path .. ": " .. tostring(err))
  end
end

local suite = {}

function suite.start(name, ...)
  local test = tests[name]
  if not test then return "no suite test " .. name end
  local args = { ... }
  running = coroutine.create(function() test(unpack(args)) end)
  return suite.resume()
end

function suite.resume()
  local ok, err = coroutine.resume(running)
  if not ok then return "failed: " .. debug.traceback(running, tostring(err)) end
  return coroutine.status(running) == "dead" and "done" or "running"
end

return suite
