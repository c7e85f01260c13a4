-- The game module: the native side calls these functions by name.
Game = {}

-- The interface owner: a restart asks it to take every panel down first.
UIManager = {}

function UIManager.DestroyTotal()
    if Game.panel ~= nil then
        SceneObject.Destroy(Game.panel)
        Game.panel = nil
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
end

function GamePanel.OnDestroy(obj)
    GamePanel.taps = nil
end
