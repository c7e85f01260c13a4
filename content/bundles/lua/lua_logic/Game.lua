-- The game module: the native side calls these functions by name.
Game = {}

require "Logic/DevTools"
require("Logic/Widgets")
require "Logic/World"
require "Logic/MainSceneManager"
require "Logic/LuaSDKManager"
require "Logic/TranslateTool"
require "Logic/SceneGuideManager"
require "Logic/AnimJuQingManager"
require "Logic/Story"

-- The interface owner: a restart asks it to take every panel down first.
UIManager = {}

function UIManager.DestroyTotal()
    if Game.panel ~= nil then
        SceneObject.Destroy(Game.panel)
        Game.panel = nil
    end
    if Game.widgets ~= nil then
        SceneObject.Destroy(Game.widgets)
        Game.widgets = nil
    end
end

-- The content is up to date and the scripts run: replace the launcher screen by the game's panel.
function Game.OnInitOK(useSdk, a, b)
    Game.initOK = true
    Game.useSdk = useSdk
    local version = "?"
    local config = LuaHelper.GetGameManager():GetPackageConfig()
    if config ~= nil then
        version = config.ResVersion
    end
    Game.resVersion = version
    MainUIManager.CloseProgress()
    MainUIManager.CloseTitle()
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("ui/game", "GamePanel", nil, function(objs)
        local template = objs[1]
        if template == nil then
            Log.Error("Game: the panel template ui/game GamePanel is missing")
            return
        end
        local canvas = SceneObject.Find("Canvas")
        -- A copy made through the asset cache holds its bundle while it lives.
        local panel = assets:Instantiate(template, "ui/game.assetpk", "GamePanel")
        panel.transform:SetParent(canvas.transform, false)
        panel.name = "GamePanel"
        local text = panel.transform:Find("Version").sceneObject:GetComponent("Text")
        text.text = "资源版本 Resource version " .. version
        Game.panel = panel
        -- Named after its module first: the panel component calls GamePanel.Awake as it is added.
        panel:AddComponent("LuaBehaviour")
        Log.Info("Game: panel shown, resource version " .. version)
        DevTools.ShowFps()
        Game.ShowWidgets(assets, canvas)
    end)
end

function Game.ShowWidgets(assets, canvas)
    assets:LoadGameObject("ui/game", "WidgetPanel", nil, function(objs)
        local template = objs[1]
        if template == nil then
            Log.Error("Game: the panel template ui/game WidgetPanel is missing")
            return
        end
        local widgets = assets:Instantiate(template, "ui/game.assetpk", "WidgetPanel")
        widgets.transform:SetParent(canvas.transform, false)
        widgets.name = "WidgetPanel"
        Game.widgets = widgets
        widgets:AddComponent("LuaBehaviour")
        -- Loaded after the stage or the battle took the screen: it stays hidden until they give it back.
        if (Stage ~= nil and Stage.active) or (Battle ~= nil and Battle.active) then widgets:SetActive(false) end
    end)
end

function Game.OnApplicationPause(paused)
    Game.paused = paused
end

-- The game panel's module: the panel component calls it by the panel's object name.
GamePanel = {}

function GamePanel.Awake(obj)
    local behaviour = obj:GetComponent("LuaBehaviour")
    local button = obj.transform:Find("TapButton").sceneObject
    local label = button.transform:Find("Label").sceneObject
    GamePanel.taps = 0
    behaviour:OnBtnUp(button, function(go)
        GamePanel.taps = GamePanel.taps + 1
        behaviour:SetText(label, "点击 Taps: " .. GamePanel.taps)
    end)
    behaviour:OnBtnUp(obj.transform:Find("StageButton").sceneObject, function(go)
        Stage.Enter()
    end)
    behaviour:OnBtnUp(obj.transform:Find("WorldButton").sceneObject, function(go)
        MainSceneManager.ChangeMainSceneType(2)
    end)
    LuaSDKManager.Bind(behaviour, obj.transform:Find("SdkLabel").sceneObject)
    -- The hidden tools panel opens from the panel's corner button.
    behaviour:OnBtnUp(obj.transform:Find("ToolsButton").sceneObject, function(go) DevTools.OpenTools() end)
    behaviour:OnBtnUp(obj.transform:Find("StoryButton").sceneObject, function(go) Story.Play() end)
    behaviour:OnBtnUp(obj.transform:Find("BattleButton").sceneObject, function(go)
        require("Logic/Battle")
        Battle.Enter()
    end)
end

function GamePanel.OnDestroy(obj)
    GamePanel.taps = nil
end

-- The stage: a lit ground, a building and two figures from the model bundle, a scene camera, and a second
-- camera drawing only the "Role" layer over it. The bar at the top leads back to the panel.
Stage = { clips = { "stand", "run", "attack" }, period = 2.5 }

local function spawnModel(name, spawnName, layer, done)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("model/stage", name, nil, function(objs)
        local template = objs[1]
        local spawn = SceneObject.Find("StageRoot/" .. spawnName)
        if template == nil or spawn == nil or not Stage.active then
            Log.Error("Stage: model " .. name .. " could not be placed")
            return
        end
        local obj = assets:Instantiate(template, "model/stage.assetpk", name)
        obj.transform:SetParent(spawn.transform, false)
        obj.name = name
        if layer ~= nil then
            GameObjectTool.ChangeTotalLayer(obj, layer)
        end
        table.insert(Stage.spawned, obj)
        if done ~= nil then
            done(obj)
        end
    end)
end

function Stage.Enter()
    if Stage.active then
        return
    end
    Stage.active = true
    Stage.spawned = {}
    Stage.t = 0
    Stage.step = 0
    Stage.picked = "SpawnRed"
    Game.panel:SetActive(false)
    if Game.widgets ~= nil then
        Game.widgets:SetActive(false)
    end
    -- The launcher's screen and its background would cover the scene.
    MainUIManager.SetActive(false)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadScene("model/stage", "Stage", 1, nil, function()
        spawnModel("ground", "SpawnGround", nil)
        spawnModel("building", "SpawnBuilding", nil)
        spawnModel("figure_red", "SpawnRed", "Role", function(obj)
            Stage.red = obj
            GameObjectTool.PlayAni(obj, "run", 1, 2)
            Stage.ShowNamePlate(obj)
        end)
        spawnModel("figure_blue", "SpawnBlue", "Role", function(obj)
            Stage.blue = obj
            GameObjectTool.PlayAni(obj, "attack", 1, 2)
        end)
        Log.Info("Stage: shown")
    end)
    assets:LoadGameObject("ui/game", "StageBar", nil, function(objs)
        local template = objs[1]
        if template == nil or not Stage.active then
            return
        end
        local bar = assets:Instantiate(template, "ui/game.assetpk", "StageBar")
        bar.transform:SetParent(SceneObject.Find("Canvas").transform, false)
        bar.name = "StageBar"
        Stage.bar = bar
        local behaviour = Game.panel:GetComponent("LuaBehaviour")
        behaviour:OnBtnUp(bar.transform:Find("BackButton").sceneObject, function(go)
            Stage.Leave()
        end)
    end)
end

-- A name plate over the red figure's head, placed in the canvas each frame from the figure's screen point.
function Stage.ShowNamePlate(figure)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("ui/game", "NamePlate", nil, function(objs)
        local template = objs[1]
        if template == nil or not Stage.active then
            return
        end
        local canvas = SceneObject.Find("Canvas")
        local plate = assets:Instantiate(template, "ui/game.assetpk", "NamePlate")
        plate.transform:SetParent(canvas.transform, false)
        plate.name = "NamePlate"
        table.insert(Stage.spawned, plate)
        local head = figure.transform:Find("root/Blood")
        local follow = plate:AddComponent("UGUIFollowScene")
        -- The canvas is drawn over the screen in pixels: it has no camera to pass.
        follow:StartFollow(figure, head ~= nil and head.sceneObject or figure, canvas, nil)
        Stage.plate = plate
    end)
end

-- Every few seconds each figure moves on to its next clip, so all three show.
function Stage.Update(dt)
    Stage.t = Stage.t + dt
    if Stage.t < Stage.period then
        return
    end
    Stage.t = 0
    Stage.step = Stage.step + 1
    local n = #Stage.clips
    if Stage.red ~= nil then
        GameObjectTool.PlayAni(Stage.red, Stage.clips[(Stage.step + 1) % n + 1], 1, 2)
    end
    if Stage.blue ~= nil then
        GameObjectTool.PlayAni(Stage.blue, Stage.clips[(Stage.step + 2) % n + 1], 1, 2)
    end
end

-- Taps reach the stage through the collider relays on the figures' spawn points and the ground: a tap on a
-- figure logs its name and picks it; a tap on the ground walks the other figure there on the walkable mesh.
Stage.figures = { SpawnRed = "figure_red", SpawnBlue = "figure_blue" }

function Stage.OnColliderPress(obj, x, y, z)
    if not Stage.active then
        return
    end
    local figure = Stage.figures[obj.name]
    if figure ~= nil then
        Stage.picked = obj.name
        Log.Info("Stage: tapped " .. figure)
        return
    end
    local walkerName = Stage.picked == "SpawnRed" and "SpawnBlue" or "SpawnRed"
    local walker = SceneObject.Find("StageRoot/" .. walkerName)
    if walker == nil then
        return
    end
    local agent = walker:GetComponent("NavMeshAgent")
    if agent ~= nil and agent:SetDestination(Vector3(x, y, z)) then
        Log.Info("Stage: " .. Stage.figures[walkerName] .. " walks")
    end
end

function Stage.OnColliderRelease(obj, x, y, z)
end

function Stage.Leave()
    if not Stage.active then
        return
    end
    Stage.active = false
    for _, obj in ipairs(Stage.spawned) do
        SceneObject.Destroy(obj)
    end
    Stage.spawned = {}
    Stage.red = nil
    Stage.blue = nil
    if Stage.bar ~= nil then
        SceneObject.Destroy(Stage.bar)
        Stage.bar = nil
    end
    LuaHelper.GetAssetManager():UnloadScene("model/stage", "Stage", nil, function() end)
    MainUIManager.SetActive(true)
    Game.panel:SetActive(true)
    if Game.widgets ~= nil then
        Game.widgets:SetActive(true)
    end
    Log.Info("Stage: left")
end

function OnEngineUpdate(dt, unscaledDt)
    if Stage.active then
        Stage.Update(dt)
    end
end
