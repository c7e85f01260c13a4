-- The city: the stage's models placed as a walkable town. The hero walks where the ground is tapped,
-- a building tap names the building, the camera trails the hero and fades the wall between them.
World = { log = {} }

local function note(line)
    table.insert(World.log, line)
    Log.Info("World: " .. line)
end

local function place(name, spawnName, setup)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("model/stage", name, nil, function(objs)
        local template = objs[1]
        local spawn = SceneObject.Find("CityRoot/" .. spawnName)
        if template == nil or spawn == nil or not World.active then
            Log.Error("World: model " .. name .. " could not be placed at " .. spawnName)
            return
        end
        local obj = assets:Instantiate(template, "model/stage.assetpk", name)
        obj.transform:SetParent(spawn.transform, false)
        obj.name = spawnName
        table.insert(World.spawned, obj)
        setup(obj)
    end)
end

local function box(obj, sx, sy, sz)
    local collider = obj:AddComponent("BoxCollider")
    collider.center = Vector3(0, sy / 2, 0)
    collider.size = Vector3(sx, sy, sz)
end

function World.OnClickBuilding(id, building, hit, canvas)
    note(string.format("building %d %s", id, building.name))
    if World.bar ~= nil then
        World.bar.transform:Find("Title").sceneObject:GetComponent("Text").text = World.names[id] or building.name
    end
end

function World.OnClickRole(objID, role, roleType, hit, canvas)
    note(string.format("role %s %d", objID, roleType))
end

function World.OnClickGround(ground, hit, canvas)
    note(string.format("ground %.0f %.0f", hit.x, hit.z))
    World.hero:MoveToAndCall(hit.x, hit.y, hit.z, 0.5, World.OnArrived, { x = hit.x, z = hit.z })
end

function World.OnArrived(target)
    note(string.format("arrived %.0f %.0f", target.x, target.z))
end

World.names = { [101] = "议事厅 Hall", [102] = "商店 Shop" }

function World.EnterCity()
    if World.active then
        return
    end
    World.active = true
    World.spawned = {}
    Game.panel:SetActive(false)
    MainUIManager.SetActive(false)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadScene("model/city", "City", 1, nil, function()
        if SceneObject.Find("CityRoot") == nil then
            -- The bundle failed: the player stays on the panel.
            Log.Error("World: the city could not be loaded; staying on the game panel")
            World.active = false
            MainSceneManager.sceneType = 0
            MainUIManager.SetActive(true)
            Game.panel:SetActive(true)
            return
        end
        local camera = SceneObject.Find("CityRoot/SceneCamera")
        World.rig = camera:AddComponent("CameraFlow")
        World.rig.offset = Vector3(-7, -7.5, -7.1)
        place("ground", "SpawnGround", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "Surface")
            box(obj, 20, 0.1, 20)
        end)
        place("building", "SpawnHall", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "GuildBuilding")
            box(obj, 3, 4, 3)
            obj:AddComponent("NavClick").clickID = 101
        end)
        place("building", "SpawnShop", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "GuildBuilding")
            box(obj, 3, 4, 3)
            obj:AddComponent("NavClick").clickID = 102
        end)
        place("building", "SpawnWall", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "OcclusionTran")
            box(obj, 3, 5, 3)
        end)
        place("figure_red", "SpawnNpc", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "Role")
            local nav = obj:AddComponent("NavBehaviour")
            nav:SetObjID("npc-1")
            nav:SetRoleType(2)
            nav:StandNow()
        end)
        place("figure_blue", "SpawnHero", function(obj)
            local nav = obj:AddComponent("NavBehaviour")
            nav:SetRoleType(1)
            nav:SetObjID("hero")
            nav:SetMoveSpeed(4)
            nav:SetCamera(camera)
            nav:SetClickFunc(World.OnClickBuilding, World.OnClickRole, World.OnClickGround)
            World.hero = nav
            World.rig:SetFollowTarget(obj)
            World.rig:SetTransparentTarget(obj)
            nav:StandNow()
            note("city shown")
        end)
    end)
    assets:LoadGameObject("ui/game", "StageBar", nil, function(objs)
        local template = objs[1]
        if template == nil or not World.active then
            return
        end
        local bar = assets:Instantiate(template, "ui/game.assetpk", "StageBar")
        bar.transform:SetParent(SceneObject.Find("Canvas").transform, false)
        bar.name = "WorldBar"
        World.bar = bar
        local behaviour = Game.panel:GetComponent("LuaBehaviour")
        behaviour:OnBtnUp(bar.transform:Find("BackButton").sceneObject, function(go)
            MainSceneManager.ChangeMainSceneType(0)
        end)
    end)
end

function World.Leave()
    if not World.active then
        return
    end
    World.active = false
    for _, obj in ipairs(World.spawned) do
        SceneObject.Destroy(obj)
    end
    World.spawned = {}
    World.hero = nil
    World.rig = nil
    if World.bar ~= nil then
        SceneObject.Destroy(World.bar)
        World.bar = nil
    end
    LuaHelper.GetAssetManager():UnloadScene("model/city", "City", nil, function() end)
    MainUIManager.SetActive(true)
    Game.panel:SetActive(true)
    note("left")
end
