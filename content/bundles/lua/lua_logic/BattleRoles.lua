-- The sample battle's pooled roles: two rows from the role pool facing each other, one released and
-- reused, each render effect and a tint, effects at every root type, a beam and a skill camera,
-- all on fight-time timers that repeat.
BattleRoles = {}

local MODELS = { "figure_blue", "figure_red" }
local KITS = { "Role_Skeleton" }
local EFFECTS = { "Fx_Glow", "Fx_Hit", "Fx_Ring", "Fx_Beam" }
local CAMERAS = { "Cam_Skill" }
-- path, model name, camp, x, z; the last of the first row has no asset and stands in empty
local ROWS = {
    { "role/figure_blue", "figure_blue", CampType.My, -4.5, 3 },
    { "role/figure_blue", "figure_blue", CampType.My, -1.5, 3 },
    { "role/skeleton", "Role_Skeleton", CampType.My, 1.5, 3 },
    { "role/missing", "Role_Missing", CampType.My, 4.5, 3 },
    { "role/figure_red", "figure_red", CampType.Enemy, -4.5, -2.5 },
    { "role/figure_red", "figure_red", CampType.Enemy, -1.5, -2.5 },
    { "role/figure_red", "figure_red", CampType.Enemy, 1.5, -2.5 },
    { "role/skeleton", "Role_Skeleton", CampType.Enemy, 4.5, -2.5 },
}
local STEPS = {
    { 0.5, "release" }, { 1.0, "reuse" }, { 1.5, "looks" }, { 3.5, "plain" }, { 4.0, "effects" }, { 4.2, "beam" },
    { 6.0, "skill" }, { 8.4, "skillEnd" }, { 9.0, "again" },
}
-- root type -> effect
local FX = { "Fx_Glow", "Fx_Hit", "Fx_Ring", "Fx_Glow", "Fx_Hit", "Fx_Ring", "Fx_Ring", "Fx_Ring", "Fx_Ring", "Fx_Glow", "Fx_Hit", "Fx_Hit" }

local function parts(model)
    if model == "Role_Skeleton" then
        return model, model .. "/Hit", model .. "/Head", "", nil, model .. "/root", ""
    end
    local bip = model .. "/root/Bip01"
    return model, bip .. "/Spine", bip .. "/Spine/Head", model .. "/root/Blood", { bip .. "/Spine/ArmL", bip .. "/Spine/ArmR" },
        model .. "/root", bip .. "/qua"
end

local function pools()
    return string.format("roles %d/%d effects %d/%d cameras %d/%d", FightPoolCounts.RolesInUse(), FightPoolCounts.Roles(),
        FightPoolCounts.EffectsInUse(), FightPoolCounts.Effects(), FightPoolCounts.CamerasInUse(), FightPoolCounts.Cameras())
end

local function counts()
    return pools() .. string.format(" materials %d meshes %d", FightPoolCounts.LiveMaterials(), FightPoolCounts.LiveMeshes())
end

function BattleRoles.Start(fight, cache, timers)
    BattleRoles.fight, BattleRoles.cache, BattleRoles.timers = fight, cache, timers
    BattleRoles.round, BattleRoles.ids, BattleRoles.phase = 0, {}, "loading"
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("model/stage", MODELS, nil, function(models)
        assets:LoadGameObject("battle/roles", KITS, nil, function(kits)
            assets:LoadGameObject("battle/roles", EFFECTS, nil, function(effects)
                assets:LoadGameObject("battle/roles", CAMERAS, nil, function(cameras)
                    BattleRoles.OnLoaded(models, kits, effects, cameras)
                end)
            end)
        end)
    end)
end

function BattleRoles.OnLoaded(models, kits, effects, cameras)
    local fight, cache = BattleRoles.fight, BattleRoles.cache
    if fight == nil or not Battle.active then return end
    cache:AddModelRes(MODELS, models)
    cache:AddModelRes(KITS, kits)
    cache:AddEffectRes(EFFECTS, effects)
    cache:AddCameraRes(CAMERAS, cameras)
    cache:AddModelResidents(MODELS)
    cache:AddModelResidents(KITS)
    cache:AddEffectResidents(EFFECTS)
    cache:AddCameraResidents(CAMERAS)
    BattleRoles.before = { FightPoolCounts.LiveMaterials(), FightPoolCounts.LiveMeshes() }
    local ids = {}
    for i, r in ipairs(ROWS) do
        ids[i] = BattleRoles.Place(fight:SpawnModel(r[1], r[2], "Role"), r)
    end
    BattleRoles.ids = ids
    Log.Info("Battle: roles spawned " .. table.concat(ids, " "))
    BattleRoles.Schedule()
end

-- Parts, camp and place; a reused role keeps its part table and only hides the other camp's bar again.
function BattleRoles.Place(id, r)
    local fight = BattleRoles.fight
    local role, hit, head, blood, hits, root, qua = parts(r[2])
    fight:AddFightRoleObj(id, r[3], role, hit, head, "", blood, "", head, hits, root, qua)
    local holder = fight:GetModel(id)
    holder.transform.position = Vector3(r[4], 0, r[5])
    local model = fight:GetFightRoleObj(id, FightRolePathType.Role)
    if model ~= nil then GameObjectTool.ChangeOrientation(model.transform, r[3]) end
    return id
end

function BattleRoles.Schedule()
    BattleRoles.round = BattleRoles.round + 1
    for i, step in ipairs(STEPS) do
        BattleRoles.timers:AddTimer("roles." .. BattleRoles.round .. "." .. i, step[1], BattleRoles.Step, { what = step[2] })
    end
end

local function each(fn)
    for i, id in ipairs(BattleRoles.ids) do fn(i, id) end
end

function BattleRoles.Step(p)
    local fight = BattleRoles.fight
    if fight == nil or not Battle.active then return end
    local what, ids = p.what, BattleRoles.ids
    BattleRoles.phase = what
    if what == "release" then
        fight:ReleaseModel(ids[2])
    elseif what == "reuse" then
        local id = fight:SpawnModel(ROWS[2][1], "any", "Role")
        ids[2] = BattleRoles.Place(id, ROWS[2])
        Log.Info("Battle: roles reuse " .. id .. " " .. fight:GetFightRole(id).m_Name)
    elseif what == "looks" then
        fight:SetFightRoleTransparent(ids[5], true)
        fight:SetFightRolePetrifaction(ids[6], true)
        fight:SetFightRoleBlinkRed(ids[7], true)
        fight:SetFightRoleGhost(ids[3], true)
        fight:SetMoModifyMatColor(ids[1], 0, "_Color", Color(0.35, 1, 0.4, 1))
    elseif what == "plain" then
        fight:SetFightRoleTransparent(ids[5], false)
        fight:SetFightRolePetrifaction(ids[6], false)
        fight:SetFightRoleBlinkRed(ids[7], false)
        fight:SetFightRoleGhost(ids[3], false)
        fight:SetMoRestoreMat(ids[1], 0)
        fight:GetModel(ids[3]).transform.position = Vector3(ROWS[3][4], 0, ROWS[3][5])
    elseif what == "effects" then
        local spawned = {}
        for t = 1, 12 do
            -- the enemy row takes the first six types, the first row the rest
            local who = t <= 6 and ids[4 + (t - 1) % 4 + 1] or ids[(t - 7) % 2 + 1]
            spawned[t] = fight:SpwanEffectInFightRoleByLua(who, 0, FX[t], t, 1.8, false, 0, 0, 0, 1, "FightEffect")
        end
        Log.Info("Battle: roles effects " .. table.concat(spawned, " "))
    elseif what == "beam" then
        BattleRoles.beam = fight:AddLineEffect(ids[1], 0, "Fx_Beam", EffectRootType.Hit, 1.8, 1, "FightEffect", ids[6], EffectRootType.Hit)
        Log.Info("Battle: roles beam " .. BattleRoles.beam)
    elseif what == "skill" then
        -- Later rounds leave the screen to the duel behind the rows.
        if BattleRoles.round > 1 then return end
        local caster = ids[2]
        fight:ChangeRoleLayer(caster, "HighLight", nil)
        BattleRoles.camera = fight:SpwanCameraInFightRoleByLua(caster, 0, "Cam_Skill", EffectRootType.RootWorld, 2.2, false, 0, 0, 0, 1)
        fight:SpwanEffectInFightRoleByLua(caster, 0, "Fx_Glow", EffectRootType.Head, 2.2, false, 0, 0, 0, 1, "FightEffect")
        fight:SpwanEffectInFightRoleByLua(caster, 0, "Fx_Ring", EffectRootType.RootWorldYZero, 2.2, false, 0, 0, 0, 1, "FightEffect")
        Log.Info("Battle: roles skill camera " .. BattleRoles.camera)
    elseif what == "skillEnd" then
        fight:ChangeRoleLayer(ids[2], "Role", nil)
        -- Live counts are the process's, so the trace keeps to the pools.
        Log.Info("Battle: roles " .. pools())
    elseif what == "again" then
        BattleRoles.Schedule()
    end
end

-- Every frame: the ghosting figure steps sideways so its afterimages trail it.
function BattleRoles.Tick(t)
    if BattleRoles.phase ~= "looks" or BattleRoles.ids[3] == nil then return end
    local holder = BattleRoles.fight:GetModel(BattleRoles.ids[3])
    if holder ~= nil then holder.transform.position = Vector3(ROWS[3][4] + math.sin(t * 4) * 1.2, 0, ROWS[3][5]) end
end

function BattleRoles.Status()
    if BattleRoles.fight == nil then return "" end
    return counts()
end

-- Everything goes back and the pools keep nothing, so what the roles made is freed with them.
function BattleRoles.Stop()
    local fight, timers = BattleRoles.fight, BattleRoles.timers
    if timers ~= nil then
        for r = 1, BattleRoles.round do
            for i = 1, #STEPS do timers:RemoveTimer("roles." .. r .. "." .. i) end
        end
    end
    if fight ~= nil then
        fight:SetCacheModelCount(0)
        fight:SetCacheEffectCount(0)
        fight:SetCacheCameraCount(0)
        fight:ReleaseAll()
    end
    BattleRoles.fight, BattleRoles.cache, BattleRoles.timers, BattleRoles.ids = nil, nil, nil, {}
end

-- After the pools' copies are gone (a frame later): how far the live counts are from before the first role.
function BattleRoles.AfterExit()
    local before = BattleRoles.before
    if before == nil then return end
    Log.Info(string.format("Battle: roles left materials %+d meshes %+d", FightPoolCounts.LiveMaterials() - before[1],
        FightPoolCounts.LiveMeshes() - before[2]))
    BattleRoles.before = nil
end
