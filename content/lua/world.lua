-- The sample world (world.update runs every frame): loads the world map once the launch is done (unless the command line names a world scene,
-- which the client then loads itself), and hands every new map controller the sample's fog flags, a territory
-- square and the names of the neighbouring kingdoms.

local world = {}

local DEFAULT_SCENE = "world"
-- Kingdom tile (0, 0) shows the fog of flag 3, whose area covers the whole kingdom.
local FOGGED_TILE_X, FOGGED_TILE_Z, FOG_FLAG = 0, 0, 3
-- An 8 x 8 square centred on grid (306, 162): opaque red on the left, opaque blue on the right, and a transparent
-- green top row that leaves the ground visible.
local TERRITORY_X, TERRITORY_Z, TERRITORY_WIDTH = 306, 162, 8
local OPAQUE_RED, OPAQUE_BLUE, TRANSPARENT_GREEN = 11, 13, 2

local log
local seen, configured

local function territoryBytes()
  local bytes = {}
  for row = 0, TERRITORY_WIDTH - 1 do
    for column = 0, TERRITORY_WIDTH - 1 do
      local value
      if row == TERRITORY_WIDTH - 1 then
        value = TRANSPARENT_GREEN
      elseif column < TERRITORY_WIDTH / 2 then
        value = OPAQUE_RED
      else
        value = OPAQUE_BLUE
      end
      bytes[#bytes + 1] = string.char(value)
    end
  end
  return table.concat(bytes)
end

-- The neighbours of kingdom tile (x, z), as the map's border overlay reads them.
local function kingdomInfo(x, z)
  local function side(dx, dz, flag)
    return string.format('{"name": "Kingdom %d,%d", "flag": "%s"}', x + dx, z + dz, flag)
  end
  return string.format('{"left": %s, "right": %s, "top": %s, "bottom": %s}',
    side(-1, 0, "star"), side(1, 0, "star"), side(0, 1, ""), side(0, -1, "dot"))
end

-- A map controller is configured once, on the frame after the one it appeared in: by then its scene has started
-- and the territory texture is ready.
function world.update()
  local map = MapController.Instance
  if map == nil or map == configured then
    return
  end
  if map ~= seen then
    seen = map
    return
  end
  configured = map
  map:SetFogData(0, FOGGED_TILE_X, FOGGED_TILE_Z, FOG_FLAG)
  map:SetTerritoryData(TERRITORY_X, TERRITORY_Z, TERRITORY_WIDTH, territoryBytes())
  map:SetKingdomInfoDelegate(kingdomInfo)
  log("world map configured: fog, territory and kingdom names")
end

function world.start(logger)
  log = logger
  if ConfigData.WorldScene ~= nil then
    return
  end
  LuaHelper.LoadScene(DEFAULT_SCENE, function(loaded)
    log("world scene \"" .. DEFAULT_SCENE .. "\" loaded by the scripts: " .. tostring(loaded))
  end, true, true)
end

return world
