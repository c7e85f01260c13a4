-- The sample battle: a scene with the battle facade, effects handed to the battle cache, a fixed
-- timeline on fight-time timers, and a HUD with the fight clock's switches.
Battle = {}

local EFFECTS = { "Effect_Burst", "Effect_Beam" }
-- seconds of fight time, what happens; the timeline starts again after its last step
local TIMELINE = {
    { 0.2, "burstA" }, { 0.6, "beam" }, { 1.0, "shake" }, { 1.2, "burstB" }, { 1.2, "circle" }, { 3.5, "again" },
}

local function find(path)
    local obj = SceneObject.Find(path)
    if obj == nil then Log.Error("Battle: no object " .. path) end
    return obj
end

-- The game's panels and the launcher's screen with its background would cover the battle scene.
function Battle.ShowInterface(show)
    if Game.panel ~= nil then Game.panel:SetActive(show) end
    if Game.widgets ~= nil then Game.widgets:SetActive(show) end
    MainUIManager.SetActive(show)
end

function Battle.Enter()
    if Battle.active then return end
    Battle.active = true
    require("Logic/BattleEnd").Begin()
    Battle.frame = 0
    Battle.live = {}
    Battle.round = 0
    local assets = LuaHelper.GetAssetManager()
    Battle.ShowInterface(false)
    assets:LoadScene("battle/scene", "Battle", 1, nil, function()
        assets:LoadGameObject("battle/effects", EFFECTS, nil, function(objs)
            Battle.OnLoaded(objs)
        end)
    end)
end

function Battle.OnLoaded(objs)
    if not Battle.active then return end
    local cache = FightCacheManager.GetInstance()
    Battle.fight = FightGameObjectManager.GetInstance()
    Battle.timers = PauseTimerManager.GetInstance()
    if cache == nil or Battle.fight == nil or Battle.timers == nil then
        Log.Error("Battle: the battle scene lacks its facade, cache or timers")
        return
    end
    -- Panels that finished loading after the button was pressed are hidden now.
    Battle.ShowInterface(false)
    cache:AddEffectRes(EFFECTS, objs)
    cache:AddEffectResidents(EFFECTS)
    Battle.cache = cache
    Battle.roleA = find("RoleA")
    Battle.roleB = find("RoleB")
    Battle.shake = find("BattleCameraRig/BattleCamera"):GetComponent("ShakeCamera")
    Battle.fight:SetDrawCamera(find("BattleCameraRig/BattleCamera"))
    require("Logic/BattleNumbers").Start(Battle.roleA, Battle.roleB)
    Battle.Schedule()
    BattleEnd.Start(Battle.timers)
    require("Logic/BattleRoles")
    BattleRoles.Start(Battle.fight, cache, Battle.timers)
    require("Logic/BattleDuel") BattleDuel.Start(Battle.fight, cache, Battle.timers)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("ui/battle", "BattleHud", nil, function(hud)
        if not Battle.active or hud[1] == nil then return end
        local panel = assets:Instantiate(hud[1], "ui/battle.assetpk", "BattleHud")
        panel.transform:SetParent(SceneObject.Find("Canvas").transform, false)
        panel.name = "BattleHud"
        Battle.hud = panel
        panel:AddComponent("LuaBehaviour")
    end)
    LuaHelper.GetTimerManager():AddLuaFunc("Battle.Tick", Battle.Tick)
    Log.Info("Battle: started")
end

function Battle.Schedule()
    Battle.round = Battle.round + 1
    for i, step in ipairs(TIMELINE) do
        Battle.timers:AddTimer("battle." .. Battle.round .. "." .. i, step[1], Battle.Step, { what = step[2] })
    end
end

local function spawn(name, at, life)
    local template = Battle.cache:GetEffectAsset(name)
    if template == nil then return nil end
    local fx = SceneObject.Instantiate(template, Battle.fight.effectRoot)
    fx.transform.position = at
    local auto = fx:GetComponent("AutoDestroy")
    auto:SetType(AutoDestroyType.None)
    auto:SetDelayTime(name, life)
    Battle.live[#Battle.live + 1] = { obj = fx, left = life }
    return fx
end

local function hit(role)
    return role.transform:Find("Hit").position
end

function Battle.Step(p)
    if not Battle.active then return end
    local what = p.what
    if what == "burstA" or what == "burstB" then
        local fx = spawn("Effect_Burst", hit(what == "burstA" and Battle.roleA or Battle.roleB), 1.5)
        if fx ~= nil then fx:AddComponent("PauseParticleSystem"):Play(0) end
    elseif what == "beam" then
        local fx = spawn("Effect_Beam", hit(Battle.roleA), 2.0)
        if fx ~= nil then
            fx:GetComponent("LineEffect"):SetTransform(Battle.roleA.transform:Find("Hit"), Battle.roleB.transform:Find("Hit"))
        end
    elseif what == "shake" then
        Battle.shake:Shake(6, 1.5)
    elseif what == "circle" then
        local at = Battle.roleB.transform.position
        Battle.fight:DrawCircle(at.x, 0.02, at.z, 1.5, 2.0)
    elseif what == "again" then
        Battle.Schedule()
    end
end

-- Every frame: the live list follows the fight clock as the lifetimes do; a trace line every 30 frames.
function Battle.Tick()
    local fight = Battle.fight
    if fight == nil then return end
    Battle.frame = Battle.frame + 1
    local dt = fight.DeltaTime
    if not fight.IsPause then
        local kept = {}
        for _, e in ipairs(Battle.live) do
            e.left = e.left - dt
            if e.left > 0 then kept[#kept + 1] = e end
        end
        Battle.live = kept
    end
    local status = string.format("暂停 IsPause %s  时停 IsStopTime %s  DeltaTime %.4f  速度 Speed %g  特效 effects %d",
        tostring(fight.IsPause), tostring(fight.IsStopTime), dt, fight.SpeedRate, #Battle.live)
    BattleRoles.Tick(Time.time)
    status = status .. "\n" .. BattleRoles.Status()
    if BattleHud.status ~= nil then BattleHud.behaviour:SetText(BattleHud.status, status) end
    if Battle.frame % 30 == 0 then
        Log.Info(string.format("Battle: frame %d effects %d dt %.4f pause %s stop %s speed %g",
            Battle.frame, #Battle.live, dt, tostring(fight.IsPause), tostring(fight.IsStopTime), fight.SpeedRate))
    end
end

function Battle.SetPause(paused)
    if paused then Battle.fight:Pause() else Battle.fight:Continue() end
    -- The sample spawns outside the facade's pools, so it pauses its own particles.
    for _, e in ipairs(Battle.live) do
        local p = e.obj:GetComponent("PauseParticleSystem")
        if p ~= nil then
            if paused then p:Pause() else p:Continue() end
        end
    end
end

function Battle.Exit()
    if not Battle.active then return end
    Battle.active = false
    if BattleNumbers ~= nil then BattleNumbers.Stop() end
    LuaHelper.GetTimerManager():RemoveLuaFunc("Battle.Tick")
    if BattleRoles ~= nil then BattleRoles.Stop() end
    -- Before the end's unload takes the facade and its timers away.
    if BattleDuel ~= nil then BattleDuel.Stop() end
    local fight = Battle.fight
    if fight ~= nil then
        fight:Continue()
        fight:ContinueTime()
        fight.SpeedRate = 1
    end
    if Battle.timers ~= nil then
        for r = 1, Battle.round do
            for i = 1, #TIMELINE do Battle.timers:RemoveTimer("battle." .. r .. "." .. i) end
        end
    end
    if Battle.hud ~= nil then
        SceneObject.Destroy(Battle.hud)
        Battle.hud = nil
    end
    -- The facade outlives the scene, so the sample's own effects would count on after it.
    for _, e in ipairs(Battle.live) do SceneObject.Destroy(e.obj) end
    Battle.fight, Battle.timers, Battle.cache, Battle.live = nil, nil, nil, {}
    BattleEnd.UnloadScene(function()
        Battle.ShowInterface(true)
        if BattleRoles ~= nil then BattleRoles.AfterExit() end
        Log.Info("Battle: back to the game panel")
    end)
end

-- The HUD's module: the panel component calls it by the panel's object name.
BattleHud = {}

function BattleHud.Awake(obj)
    local behaviour = obj:GetComponent("LuaBehaviour")
    BattleHud.behaviour = behaviour
    BattleHud.status = obj.transform:Find("Status").sceneObject
    local function bind(name, fn)
        behaviour:OnBtnUp(obj.transform:Find(name).sceneObject, fn)
    end
    bind("PauseButton", function() Battle.SetPause(not Battle.fight.IsPause) end)
    bind("StopButton", function()
        if Battle.fight.IsStopTime then Battle.fight:ContinueTime() else Battle.fight:StopTime() end
    end)
    bind("SpeedButton", function() Battle.fight.SpeedRate = Battle.fight.SpeedRate == 1 and 2 or 1 end)
    bind("BackButton", function() Battle.Exit() end)
end

function BattleHud.OnDestroy(obj)
    BattleHud.behaviour = nil
    BattleHud.status = nil
end
