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

-- One copy of each name into the pools, its id kept under held.
local function hold(name, held, names, spawn)
    local fight = facade(name)
    if fight == nil then return 0 end
    for _, n in ipairs(names) do CacheTool[held][#CacheTool[held] + 1] = spawn(fight, n) end
    Log.Info("CacheTool." .. name .. ": " .. #CacheTool[held] .. " " .. held .. " held")
    return #CacheTool[held]
end

function CacheTool.LoadAllRole()
    return hold("LoadAllRole", "roles", ROLES, function(fight, r)
        local id = fight:SpawnModel(r[1], r[2], "Role")
        hide(fight:GetModel(id))
        return id
    end)
end

function CacheTool.LoadAllEffect()
    return hold("LoadAllEffect", "effects", EFFECTS, function(fight, name)
        local id = fight:SpawnEffect(name, "FightEffect", 0, 0)
        park(fight:GetEffect(id))
        return id
    end)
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
