-- The sample duel: two teams of three behind the rows, staged through the facade's role, skill and
-- projectile operations on fight-time timers, one round after another. Every 30 frames a trace line
-- gives the ids, the holders' places and the pool counts.
BattleDuel = {}

local MODELS = { "figure_blue", "figure_red" }
local EFFECTS = { "Fx_Glow", "Fx_Hit", "Fx_Ring", "Fx_Beam" }
local CAMERAS = { "Cam_Skill" }
local LAYER = "FightEffect"
local LOOP, ONCE = 2, 1
-- path (the duel's own, so the rows' free records stay theirs), model, camp, x, z
local TEAM = {
    { "duel/blue", "figure_blue", CampType.My, -3, 6.5 },
    { "duel/blue", "figure_blue", CampType.My, 0, 6.5 },
    { "duel/blue", "figure_blue", CampType.My, 3, 6.5 },
    { "duel/red", "figure_red", CampType.Enemy, -3, 10.5 },
    { "duel/red", "figure_red", CampType.Enemy, 0, 10.5 },
    { "duel/red", "figure_red", CampType.Enemy, 3, 10.5 },
}
local STEPS = {
    { 0.1, "enter" }, { 1.5, "skill" }, { 2.5, "knock" }, { 3.1, "skillEnd" }, { 3.4, "run" }, { 4.0, "attack" }, { 4.6, "back" },
    { 5.4, "teleport" }, { 6.4, "projectiles" }, { 6.8, "steer" }, { 8.0, "death" }, { 8.4, "summon" }, { 9.0, "summonDie" },
    { 9.8, "transfigure" }, { 10.8, "recycle" }, { 12.0, "leave" }, { 12.4, "again" },
}

-- The first round waits for the rows' first effects and skill camera: the ids of the one and the view of the
-- other are the rows' own.
local FIRST = 9.0

local function fmt(v) return string.format("%.2f", v) end

local function parts(model)
    local bip = model .. "/root/Bip01"
    return model, bip .. "/Spine", bip .. "/Spine/Head", model .. "/root/Blood", { bip .. "/Spine/ArmL", bip .. "/Spine/ArmR" },
        model .. "/root", bip .. "/qua"
end

function BattleDuel.Start(fight, cache, timers)
    BattleDuel.fight, BattleDuel.cache, BattleDuel.timers = fight, cache, timers
    BattleDuel.round, BattleDuel.frame, BattleDuel.ids = 0, 0, {}
    local scene = SceneObject.Find("FightScene")
    if scene ~= nil and scene:GetComponent("BehaviorFlyItemManager") == nil then scene:AddComponent("BehaviorFlyItemManager") end
    local camera = SceneObject.Find("BattleCameraRig/BattleCamera")
    BattleDuel.shake = camera ~= nil and camera:GetComponent("ShakeCamera") or nil
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("model/stage", MODELS, nil, function(models)
        assets:LoadGameObject("battle/roles", EFFECTS, nil, function(effects)
            assets:LoadGameObject("battle/roles", CAMERAS, nil, function(cameras)
                if BattleDuel.fight == nil or not Battle.active then return end
                cache:AddModelRes(MODELS, models)
                cache:AddEffectRes(EFFECTS, effects)
                cache:AddCameraRes(CAMERAS, cameras)
                BattleDuel.Schedule(FIRST)
            end)
        end)
    end)
    LuaHelper.GetTimerManager():AddLuaFunc("BattleDuel.Tick", BattleDuel.Tick)
end

function BattleDuel.Schedule(offset)
    BattleDuel.round = BattleDuel.round + 1
    for i, step in ipairs(STEPS) do
        BattleDuel.timers:AddTimer("duel." .. BattleDuel.round .. "." .. i, (offset or 0) + step[1], BattleDuel.Step, { what = step[2] })
    end
end

-- A role of the duel at its place: parts, entrance growing in with its born effect, standing clip.
local function enter(r, masterId)
    local fight = BattleDuel.fight
    local id = fight:SpawnModel(r[1], r[2], "Role")
    local role, hit, head, blood, hits, root, qua = parts(r[2])
    fight:AddFightRoleObj(id, r[3], role, hit, head, "", blood, "", head, hits, root, qua)
    fight:GetModel(id):SetActive(true)
    local o = r[3] == CampType.Enemy and -1 or 1
    fight:SetFightRoleBorn(id, id, r[3], r[4], 0, r[5], nil, "Fx_Ring", EffectRootType.RootWorld, 1.0, 0, o, 0.6, false, "stand", 1, LOOP,
        LAYER, masterId or 0, 1.2)
    return id
end

local function holderAt(id)
    local h = BattleDuel.fight:GetFightRoleObj(id, FightRolePathType.Parent)
    return h ~= nil and h.transform.position or nil
end

function BattleDuel.Step(p)
    local fight = BattleDuel.fight
    if fight == nil or not Battle.active then return end
    local what, ids = p.what, BattleDuel.ids
    BattleDuel.phase = what
    local a1, a2, a3, b1, b2, b3 = ids[1], ids[2], ids[3], ids[4], ids[5], ids[6]
    if what == "enter" then
        for i, r in ipairs(TEAM) do ids[i] = enter(r) end
        Log.Info("Duel: round " .. BattleDuel.round .. " ids " .. table.concat(ids, " "))
    elseif what == "run" then
        fight:SetFightRolePlayAni(a1, "run", 1.2, LOOP, 0)
        fight:SetFightRoleMoveBehaviorRun(a1, 1, 1, 4, -3, 0, 9, true, false)
    elseif what == "attack" then
        fight:StopFightRoleMove(a1)
        fight:SetFightRolePlayAni(a1, "attack", 1, ONCE, 0)
        fight:SetFightRoleAttackBehavior(a1, a1, true, b1, 1, "Fx_Hit", 0.8, EffectRootType.Hit, "ui_btn_normal", false, 1, LAYER)
        fight:SetFightRolePlayHurt(b1, a1, "Fx_Hit", EffectRootType.Hit, 0.6, "", 0, 0, "ui_iconpress", 0.8, 0.5, -1, LAYER)
    elseif what == "back" then
        fight:SetFightRolePlayAni(a1, "run", 1.2, LOOP, 0)
        fight:SetFightRoleMoveBehaviorRun(a1, 1, 1, 4, -3, 0, 6.5, false, false)
    elseif what == "skill" then
        -- The enemy faces -z: the skill camera, made for +z, sees it mirrored until the camera ends.
        fight:StopTime()
        fight:ChangeRoleLayer(b2, "HighLight", nil)
        fight:SetFightRoleCameraBehavior(b2, b2, true, a2, "Cam_Skill", EffectRootType.RootWorld, 1.5, "attack", 1, ONCE, "Fx_Glow",
            EffectRootType.Head, 2.0, -1, LAYER)
        if BattleDuel.shake ~= nil then fight:SetCameraShake(BattleDuel.shake, { 0, 0.3, 0.6 }, { 4, 4, 6 }, { 0.4, 0.4, 0.8 }) end
        fight:SetFightRoleMoveBehaviorRun(a2, 1, 1, 1.5, 0, 0, 5.5, false, true)
        Log.Info("Duel: skill by " .. b2 .. " scale z " .. fmt(fight:GetModelScaleZ(b2)))
    elseif what == "knock" then
        fight:ContinueTime()
        fight:SetFightRoleRepel(a2, 1.2, -1, 0.8)
        fight:SetFightRolePlayHurt(a2, b2, "Fx_Hit", EffectRootType.Hit, 0.6, "", 0, 0, "ui_iconpress", 1, 0.3, 1, LAYER)
    elseif what == "skillEnd" then
        fight:SetFightRoleCameraEndBehavior(b2)
        fight:ChangeRoleLayer(b2, "Role", nil)
        fight:SetFightRoleStandBehavior(a2)
    elseif what == "teleport" then
        fight:SetFightRoleTeleport(a3, 0.5, 3, 0, 8.5, "Fx_Ring", EffectRootType.RootWorld, 0.8, 1, LAYER)
        fight:SetFightRoleTeleportBeforeBehavior(b3, b3, true, a3, "Fx_Ring", EffectRootType.RootWorld, 0.8, "Fx_Glow", EffectRootType.RootWorld,
            0.8, 4.5, 0, 10.5, LAYER)
        fight:SetFightRoleTeleportAfterBehavior(b3, b3, true, a3, "Fx_Ring", EffectRootType.RootWorld, 0.8, 4.5, 0, 10.5, LAYER)
    elseif what == "projectiles" then
        fight:CreateFlyItem(a1, b1, "0|1.2|0.4", 1, "Fx_Glow", FlyItemType.Line, 600, FightRolePathType.Parent, FightRolePathType.Hit, 1, 1, LAYER)
        fight:CreateFlyItem(a2, b2, "0|1.2|0.4", 2, "Fx_Hit", FlyItemType.Chain, 700, FightRolePathType.Parent, FightRolePathType.Hit, 1, 1, LAYER)
        fight:CreateFlyItem(b3, a3, "0|1.2|0.4", 3, "Fx_Glow", FlyItemType.Parabola, 900, FightRolePathType.Parent, FightRolePathType.Hit, -1, 0, LAYER)
        fight:CreateCrossFlyItem(b1, 4, "0|1|0.5", -6, "Fx_Ring", FlyItemType.Cross, 3, -1, 1, LAYER)
        fight:CreateTrailFlyItem(b2, a2, b2, "0|1.2|0.4", "Fx_Hit", 900, 0.4, 0.3, FightRolePathType.Parent, FightRolePathType.Hit, -1, 1, LAYER)
        local at = holderAt(a3)
        if at ~= nil then fight:CreateSpeedFlyItem(a3, "0|1.5|0", 7, "Fx_Glow", 0, 0, 0, at.x, 1.5, at.z + 1, 1, 0, LAYER) end
    elseif what == "steer" then
        local at = holderAt(b3)
        if at ~= nil then fight:FlySpeedFlyItem(7, at.x, 1.2, at.z, 0.6, true) end
    elseif what == "death" then
        fight:SetFightRolePlayAni(b1, "stand", 0.5, LOOP, 0)
        fight:SetFightRoleDieBehavior(b1, "ui_iconpress", 0.8, "Fx_Hit", 0.3, false, EffectRootType.RootWorld, 0.8, 1.2, "", -1, LAYER)
    elseif what == "summon" then
        local s = enter({ "duel/blue", "figure_blue", CampType.My, -1.5, 7.5 }, a1)
        fight:SetFightRoleType(s, 2)
        BattleDuel.summon = s
        Log.Info("Duel: summon " .. s)
    elseif what == "summonDie" then
        if BattleDuel.summon ~= nil then
            fight:SetFightRoleDieBehavior(BattleDuel.summon, "", 1, "Fx_Ring", 0, false, EffectRootType.RootWorld, 0.6, 0.5, "", 1, LAYER)
        end
    elseif what == "transfigure" then
        -- The new look waits parked and hidden, then stands where the old one stood.
        local n = enter({ "duel/blue", "figure_blue", CampType.Enemy, -2000, -2000 })
        BattleDuel.transfigured = n
        fight:SetFightRoleTransfigurationBehavior(b3, b3, n, "Fx_Glow", EffectRootType.RootWorld, 0, 1.0, 0.5, 1.2, -1, LAYER)
        Log.Info("Duel: transfigure " .. b3 .. " into " .. n)
    elseif what == "recycle" then
        fight:ReleaseModel(a3)
        local again = enter(TEAM[3])
        ids[3] = again
        Log.Info("Duel: recycle " .. a3 .. " reused " .. again)
    elseif what == "leave" then
        for _, id in ipairs(ids) do fight:ReleaseModel(id) end
        if BattleDuel.transfigured ~= nil then fight:ReleaseModel(BattleDuel.transfigured) end
        BattleDuel.ids, BattleDuel.summon, BattleDuel.transfigured = {}, nil, nil
    elseif what == "again" then
        BattleDuel.Schedule()
    end
end

local function pools()
    return string.format("roles %d/%d effects %d/%d cameras %d/%d", FightPoolCounts.RolesInUse(), FightPoolCounts.Roles(),
        FightPoolCounts.EffectsInUse(), FightPoolCounts.Effects(), FightPoolCounts.CamerasInUse(), FightPoolCounts.Cameras())
end

-- Every frame while the battle runs; once it has gone the duel's timers and flights go with it.
function BattleDuel.Tick()
    if not Battle.active or BattleDuel.fight == nil then
        BattleDuel.Stop()
        return
    end
    BattleDuel.frame = BattleDuel.frame + 1
    if BattleDuel.frame % 30 ~= 0 then return end
    local places = {}
    for i, id in ipairs(BattleDuel.ids) do
        local at = holderAt(id)
        places[i] = at ~= nil and (id .. "@" .. fmt(at.x) .. "," .. fmt(at.y) .. "," .. fmt(at.z)) or (id .. "@-")
    end
    Log.Info("Duel: frame " .. BattleDuel.frame .. " " .. table.concat(places, " ") .. " " .. pools())
end

function BattleDuel.Stop()
    LuaHelper.GetTimerManager():RemoveLuaFunc("BattleDuel.Tick")
    local timers = BattleDuel.timers
    if timers ~= nil and not GameObjcectTool.IsDestroy(timers) then
        for r = 1, BattleDuel.round do
            for i = 1, #STEPS do timers:RemoveTimer("duel." .. r .. "." .. i) end
        end
    end
    local flights = BehaviorFlyItemManager.GetInstance()
    if flights ~= nil then flights:Release() end
    BattleDuel.fight, BattleDuel.timers, BattleDuel.cache, BattleDuel.ids = nil, nil, nil, {}
end
