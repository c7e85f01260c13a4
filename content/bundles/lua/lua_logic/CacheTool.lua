-- The cache tool behind the release panel's buttons: it fills the battle's pools with one copy of every
-- sample role and effect, so their first spawn in a fight costs nothing, and gives them back. Outside a
-- battle there are no pools to fill and the buttons only say so.
CacheTool = { roles = {}, effects = {}, calls = {} }

-- model path, model name: what the sample battle stages
local ROLES = {
    { "role/figure_blue", "figure_blue" }, { "role/figure_red", "figure_red" }, { "role/skeleton", "Role_Skeleton" },
}
local EFFECTS = { "Effect_Burst", "Effect_Beam", "Fx_Glow", "Fx_Hit", "Fx_Ring", "Fx_Beam" }

local function facade(name)
    CacheTool.calls[#CacheTool.calls + 1] = name
    local fight = FightGameObjectManager.GetInstance()
    if fight == nil or not (Battle ~= nil and Battle.active) then
        Log.Warning("CacheTool." .. name .. ": no battle is running, so there are no pools")
        return nil
    end
    return fight
end

local function hide(obj)
    if obj ~= nil then obj:SetActive(false) end
end

-- A switched-off effect goes back to its pool at once, so a held one waits out of sight instead.
local function park(obj)
    if obj ~= nil then obj.transform.position = Vector3(0, -1000, 0) end
end

function CacheTool.LoadAllRole()
    local fight = facade("LoadAllRole")
    if fight == nil then return 0 end
    for _, r in ipairs(ROLES) do
        local id = fight:SpawnModel(r[1], r[2], "Role")
        CacheTool.roles[#CacheTool.roles + 1] = id
        hide(fight:GetModel(id))
    end
    Log.Info("CacheTool.LoadAllRole: " .. #CacheTool.roles .. " roles held")
    return #CacheTool.roles
end

function CacheTool.LoadAllEffect()
    local fight = facade("LoadAllEffect")
    if fight == nil then return 0 end
    for _, name in ipairs(EFFECTS) do
        local id = fight:SpawnEffect(name, "FightEffect", 0, 0)
        CacheTool.effects[#CacheTool.effects + 1] = id
        park(fight:GetEffect(id))
    end
    Log.Info("CacheTool.LoadAllEffect: " .. #CacheTool.effects .. " effects held")
    return #CacheTool.effects
end

-- Back to their pools as free records; the ids are forgotten either way, as a battle's end frees them too.
local function giveBack(name, held, release)
    local fight = facade(name)
    if fight ~= nil then
        for _, id in ipairs(CacheTool[held]) do release(fight, id) end
    end
    local n = #CacheTool[held]
    CacheTool[held] = {}
    return n
end

function CacheTool.ReleaseAllRole()
    return giveBack("ReleaseAllRole", "roles", function(fight, id) fight:ReleaseModel(id) end)
end

function CacheTool.ReleaseAllEffect()
    return giveBack("ReleaseAllEffect", "effects", function(fight, id) fight:ReleaseEffect(id) end)
end

return CacheTool
