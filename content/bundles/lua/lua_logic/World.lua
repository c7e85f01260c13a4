-- The overview and the city, both placed from the stage's models. The overview pans by drag and its
-- signs lead on; in the city the hero walks where the ground is tapped, a building tap opens the
-- building's own panel, and the camera trails the hero and fades the wall between them. A demo camera
-- flies its route in a corner of the screen (the city scene carries it).
World = { log = {}, spawned = {} }

-- The tutorial's step of the gate sign; the sample tutorial only notes the clicks it is told of.
World.gateStep = 7
-- The panel's tutorial owns GuideManager; the world only notes the clicks and passes them on.
GuideManager = GuideManager or {}
local guideClick = GuideManager.OnClick
function GuideManager.OnClick(stepID)
    table.insert(World.log, "guide " .. tostring(stepID))
    if guideClick ~= nil then
        guideClick(stepID)
    end
end

local function note(line)
    table.insert(World.log, line)
    Log.Info("World: " .. line)
end

local function place(name, spawnName, setup, root)
    root = root or "CityRoot"
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("model/stage", name, nil, function(objs)
        local template = objs[1]
        local spawn = SceneObject.Find(root .. "/" .. spawnName)
        if template == nil or spawn == nil or not (World.active or World.overview) then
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

-- Puts a panel of "ui/game" on the canvas under a name, if the world still wants it once loaded; done gets nil otherwise.
local function openPanel(templateName, name, wanted, done)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("ui/game", templateName, nil, function(objs)
        local template = objs[1]
        if template == nil or not wanted() then
            done(nil)
            return
        end
        local panel = assets:Instantiate(template, "ui/game.assetpk", templateName)
        panel.transform:SetParent(SceneObject.Find("Canvas").transform, false)
        panel.name = name
        done(panel)
    end)
end

function World.OnClickBuilding(id, building, hit, canvas)
    note(string.format("building %d %s", id, building.name))
    World.ShowBuilding(id, World.names[id] or building.name)
end

local function fillBuilding()
    local panel, shown = World.buildingPanel, World.building
    panel.transform:Find("Title").sceneObject:GetComponent("Text").text = shown.name
    panel.transform:Find("Info").sceneObject:GetComponent("Text").text = "编号 ID " .. shown.id
    panel:SetActive(true)
end

-- A building's own small panel: its name, its id and a close button; a later tap refills it.
function World.ShowBuilding(id, name)
    World.building = { id = id, name = name }
    if World.buildingPanel ~= nil then
        fillBuilding()
        return
    end
    if World.buildingLoading then
        return
    end
    World.buildingLoading = true
    openPanel("BuildingPanel", "BuildingPanel", function() return World.active end, function(panel)
        World.buildingLoading = false
        if panel == nil then
            return
        end
        World.buildingPanel = panel
        local behaviour = Game.panel:GetComponent("LuaBehaviour")
        behaviour:OnBtnUp(panel.transform:Find("CloseButton").sceneObject, function(go)
            panel:SetActive(false)
        end)
        fillBuilding()
    end)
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

-- The game panel and the widget panel under it give the screen to the world while it is shown.
local function showGamePanels(shown)
    Game.panel:SetActive(shown)
    if Game.widgets ~= nil then
        Game.widgets:SetActive(shown)
    end
end

-- A scene bundle that failed leaves the player on the panel, with a line saying so.
local function backToPanel(what)
    Log.Error("World: the " .. what .. " could not be loaded; staying on the game panel")
    World.overview = false
    World.active = false
    MainSceneManager.sceneType = 0
    MainUIManager.SetActive(true)
    showGamePanels(true)
end

local function showBar()
    if World.bar ~= nil or World.barLoading then
        return
    end
    World.barLoading = true
    openPanel("StageBar", "WorldBar", function() return World.active or World.overview end, function(bar)
        World.barLoading = false
        if bar == nil then
            return
        end
        World.bar = bar
        bar.transform:Find("Title").sceneObject:GetComponent("Text").text = "世界 World"
        local behaviour = Game.panel:GetComponent("LuaBehaviour")
        behaviour:OnBtnUp(bar.transform:Find("BackButton").sceneObject, function(go)
            MainSceneManager.ChangeMainSceneType(0)
        end)
    end)
end

function World.OnSign(sign, target)
    note("sign " .. target.key)
    if target.key == "city-gate" then
        MainSceneManager.ChangeMainSceneType(1)
    elseif target.key == "market" then
        MainSceneManager.ChangeMainSceneType(3)
    end
end

function World.EnterOverview()
    if World.overview or World.active then
        return
    end
    World.overview = true
    showGamePanels(false)
    MainUIManager.SetActive(false)
    LuaHelper.GetAssetManager():LoadScene("model/city", "Overview", 1, nil, function()
        local rigObject = SceneObject.Find("OverviewRoot/OverviewRig")
        if rigObject == nil then
            backToPanel("overview")
            return
        end
        local rig = rigObject:AddComponent("ChangJingMove")
        rig:SetSpeed(3)
        rig:SetMin(-22)
        rig:SetMax(-4)
        World.overviewRig = rig
        place("ground", "SpawnGround", function(obj) end, "OverviewRoot")
        place("building", "SignGate", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "Tap")
            box(obj, 3, 4, 3)
            rig:AddListenerWithAttr(obj, "city-gate", World.OnSign, { key = "city-gate" })
            QXGuideStep.Register(World.gateStep, obj)
            note("overview shown")
        end, "OverviewRoot")
        place("building", "SignMarket", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "Tap")
            box(obj, 3, 4, 3)
            rig:AddListenerWithAttr(obj, "market", World.OnSign, { key = "market" })
        end, "OverviewRoot")
    end)
    showBar()
end

local function leaveOverview()
    if not World.overview then
        return
    end
    World.overview = false
    QXGuideStep.Remove(World.gateStep)
    for _, obj in ipairs(World.spawned) do
        SceneObject.Destroy(obj)
    end
    World.spawned = {}
    World.overviewRig = nil
    LuaHelper.GetAssetManager():UnloadScene("model/city", "Overview", nil, function() end)
end

function World.EnterCity()
    if World.active then
        return
    end
    leaveOverview()
    World.active = true
    World.spawned = {}
    showGamePanels(false)
    MainUIManager.SetActive(false)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadScene("model/city", "City", 1, nil, function()
        if SceneObject.Find("CityRoot") == nil then
            backToPanel("city")
            return
        end
        local camera = SceneObject.Find("CityRoot/SceneCamera")
        World.rig = camera:AddComponent("CameraFlow")
        World.rig.offset = Vector3(-7, -7.5, -7.1)
        place("ground", "SpawnGround", function(obj)
            GameObjectTool.ChangeTotalLayer(obj, "Surface")
            box(obj, 20, 0.1, 20)
        end)
        for spawnName, id in pairs({ SpawnHall = 101, SpawnShop = 102 }) do
            place("building", spawnName, function(obj)
                GameObjectTool.ChangeTotalLayer(obj, "GuildBuilding")
                box(obj, 3, 4, 3)
                obj:AddComponent("NavClick").clickID = id
            end)
        end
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
            -- Standing still, the hero now and then breaks into one of its two idles.
            nav:AddRandomAnimName({ "idle_wave", "idle_look" })
            World.hero = nav
            World.rig:SetFollowTarget(obj)
            World.rig:SetTransparentTarget(obj)
            nav:StandNow()
            note("city shown")
        end)
    end)
    showBar()
end

function World.Leave()
    leaveOverview()
    if World.bar ~= nil and not World.active then
        SceneObject.Destroy(World.bar)
        World.bar = nil
    end
    if not World.active then
        MainUIManager.SetActive(true)
        showGamePanels(true)
        return
    end
    World.active = false
    for _, obj in ipairs(World.spawned) do
        SceneObject.Destroy(obj)
    end
    World.spawned = {}
    World.hero = nil
    World.rig = nil
    if World.buildingPanel ~= nil then
        SceneObject.Destroy(World.buildingPanel)
        World.buildingPanel = nil
    end
    if World.bar ~= nil then
        SceneObject.Destroy(World.bar)
        World.bar = nil
    end
    LuaHelper.GetAssetManager():UnloadScene("model/city", "City", nil, function() end)
    MainUIManager.SetActive(true)
    showGamePanels(true)
    note("left")
end
