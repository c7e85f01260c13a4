-- The 2D map: the hero walks by taps or the joystick over the walkable area (a lake and two rocks are
-- holes), three villagers wander with name plates and report their payload when tapped, and two trigger
-- areas report when the hero stands in them: the shrine wakes a wolf that appears near the hero, runs at it
-- and attacks; the gate starts the story.
Map = { log = {}, spawned = {}, seen = {}, steps = 0 }

Map.villagers = {
    { spawn = "SpawnNpc1", id = 11, name = "村长 Elder", ints = { 1, 5 }, strs = { "elder", "quest" } },
    { spawn = "SpawnNpc2", id = 12, name = "铁匠 Smith", ints = { 2 }, strs = { "smith" } },
    { spawn = "SpawnNpc3", id = 13, name = "商人 Trader", ints = { 3, 8 }, strs = { "trader" } },
}

local function note(line)
    table.insert(Map.log, line)
    Log.Info("Map: " .. line)
end

local function list(t)
    local parts = {}
    for i = 1, #t do
        parts[#parts + 1] = tostring(t[i])
    end
    return "[" .. table.concat(parts, ",") .. "]"
end

local function xy(v)
    return string.format("(%.1f,%.1f)", v.x, v.y)
end

-- A copy of a bundle's template under the parent, kept until the map is left.
local function spawn(bundle, name, parent, objName, setup)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject(bundle, name, nil, function(objs)
        local template = objs[1]
        if template == nil or not Map.active then
            Log.Error("Map: " .. bundle .. " " .. name .. " could not be placed")
            return
        end
        local obj = assets:Instantiate(template, bundle .. ".assetpk", name)
        obj.transform:SetParent(parent.transform, false)
        obj.name = objName
        table.insert(Map.spawned, obj)
        setup(obj)
    end)
end

local function place(name, parent, objName, setup)
    spawn("model/stage", name, parent, objName, setup)
end

local function namePlate(figure, text)
    local canvas = SceneObject.Find("Canvas")
    spawn("ui/game", "NamePlate", canvas, "NamePlate " .. figure.name, function(plate)
        plate.transform:Find("Label").sceneObject:GetComponent("Text").text = text
        local head = figure.transform:Find("root/Blood")
        plate:AddComponent("UGUIFollowScene"):StartFollow(figure, head ~= nil and head.sceneObject or figure, canvas, nil)
    end)
end

local function backToPanel()
    Log.Error("Map: the map could not be loaded; staying on the game panel")
    Map.active = false
    MainSceneManager.sceneType = 0
    MainUIManager.SetActive(true)
    Game.panel:SetActive(true)
end

function Map.Enter()
    if Map.active then
        return
    end
    Map.active = true
    Map.spawned = {}
    Map.seen = {}
    Map.steps = 0
    Game.panel:SetActive(false)
    if Game.widgets ~= nil then
        Game.widgets:SetActive(false)
    end
    MainUIManager.SetActive(false)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadScene("model/map", "Map", 1, nil, function()
        local root = SceneObject.Find("MapRoot")
        if root == nil then
            backToPanel()
            return
        end
        Map.root = root
        Map.SetUpHero(root)
        for _, v in ipairs(Map.villagers) do
            Map.PlaceVillager(root, v)
        end
        place("figure_red", root, "Wolf", function(obj)
            obj.transform.localPosition = Vector3(26, 16, 0)
            obj.transform.localScale = Vector3(1.3, 1.3, 1.3)
            local wolf = obj:AddComponent("MapMonster")
            local agent = wolf.navAgent.agent
            agent.maxSpeed = 3
            agent.stoppingDistance = 1.5
            wolf:SetCallBack(true, Map.OnWolfArrived, Map.OnWolfAttackEnd)
            Map.wolf = wolf
        end)
    end)
    local canvas = SceneObject.Find("Canvas")
    spawn("ui/map", "MapStick", canvas, "MapStick", function(stick) end)
    spawn("ui/game", "StageBar", canvas, "MapBar", function(bar)
        bar.transform:Find("Title").sceneObject:GetComponent("Text").text = "地图 Map"
        Game.panel:GetComponent("LuaBehaviour"):OnBtnUp(bar.transform:Find("BackButton").sceneObject, function(go)
            MainSceneManager.ChangeMainSceneType(0)
        end)
    end)
end

-- The hero's root never turns (only its model does), so the camera under it stays level.
function Map.SetUpHero(root)
    local hero = root.transform:Find("Hero").sceneObject
    Map.hero = hero
    place("figure_blue", hero, "mainRole", function(obj)
        obj.transform.localPosition = Vector3(0, 0, 0)
        note("map shown")
    end)
    local camera = hero.transform:Find("Camera").sceneObject:GetComponent("Camera")
    local agent = hero:AddComponent("EventAgent")
    agent:StartClickListen(camera, 0, Map.OnClickVillager, nil)
    agent:SetAreaListenInfo(root.transform:Find("Areas").sceneObject, 0.5, Map.OnTriggerArea)
end

function Map.PlaceVillager(root, v)
    place("figure_red", root.transform:Find("Npcs/" .. v.spawn).sceneObject, "Villager" .. v.id, function(obj)
        GameObjectTool.ChangeTotalLayer(obj, "Role")
        local box = obj:AddComponent("BoxCollider")
        box.center = Vector3(0, 1, 0)
        box.size = Vector3(1.2, 2, 2)
        local data = obj:AddComponent("EventData")
        data:SetID(v.id)
        data:SetIntParams(v.ints)
        data:SetStringParams(v.strs)
        local behavior = obj:AddComponent("MapBehavior")
        behavior.navAgent.agent.maxSpeed = 1.5
        behavior:SetRandomMove()
        namePlate(obj, v.name)
    end)
end

function Map.OnClickVillager(obj, id, x, y, z, ints, strs)
    note(string.format("villager %d %s %s", id, list(ints), list(strs)))
end

-- Reported at every check while the hero stands inside: the log keeps the first report of each area.
function Map.OnTriggerArea(area, id, ints, strs)
    if Map.seen[id] then
        return
    end
    Map.seen[id] = true
    note(string.format("area %d %s %s", id, list(ints), list(strs)))
    -- The shrine wakes the wolf: it appears near the hero and runs at it.
    if id == 1 and Map.wolf ~= nil then
        Map.wolf:SetRandomBorn(Map.hero.transform)
        note("wolf out")
    end
    if id == 2 then
        note("story payload " .. list(strs))
        if Story ~= nil and Story.Play ~= nil then
            Map.ShowMap(false)
            if Story.Play(Map.OnStoryEnd) then
                note("story")
            else
                Map.ShowMap(true)
            end
        end
    end
end

-- The map and its interface hide while the story plays over them and come back when it hands back.
function Map.ShowMap(shown)
    -- Kept from the start: a switched-off root can no longer be found by name.
    if Map.root ~= nil and not GameObjcectTool.IsDestroy(Map.root) then
        Map.root:SetActive(shown)
    end
    for _, obj in ipairs(Map.spawned) do
        if not GameObjcectTool.IsDestroy(obj) then
            obj:SetActive(shown)
        end
    end
end

function Map.OnStoryEnd()
    if not Map.active then
        return
    end
    Map.ShowMap(true)
    note("story over")
end

function Map.OnWolfArrived()
    note("wolf reached")
    if Map.wolf ~= nil and Map.hero ~= nil then
        Map.wolf:PlayAttack(Map.hero.transform)
    end
end

function Map.OnWolfAttackEnd()
    note("wolf attack end")
end

-- Steps are counted (which of them an upload tick picks depends on the fixed-step phase); a stop is logged.
function Map.OnCommand(commandType, startPos, endPos, euler)
    if startPos.x == endPos.x and startPos.y == endPos.y then
        note(string.format("cmd %d stop %s", commandType, xy(endPos)))
    else
        Map.steps = Map.steps + 1
    end
end

MapPanel = MapPanel or {}

function MapPanel.OnClickRole(objID, x, y, z, cx, cy, zero, obj, isMainRole)
    note(string.format("role %s %s", objID, tostring(isMainRole)))
end

function Map.Leave()
    if not Map.active then
        return
    end
    Map.active = false
    for _, obj in ipairs(Map.spawned) do
        SceneObject.Destroy(obj)
    end
    Map.spawned = {}
    Map.hero = nil
    Map.wolf = nil
    Map.root = nil
    LuaHelper.GetAssetManager():UnloadScene("model/map", "Map", nil, function() end)
    MainUIManager.SetActive(true)
    Game.panel:SetActive(true)
    if Game.widgets ~= nil then
        Game.widgets:SetActive(true)
    end
    note("left")
end
