-- Floating numbers over the sample battle's two roles, in both systems: text numbers from the number font and
-- sprite words. The panel also loads a masked UI effect and hides name plates that leave the view.
BattleNumbers = {}

-- The number font: per type t its digits sit at t * 10 .. t * 10 + 9 and its mark at t + 28.
local DAMAGE_FONT, HEAL_FONT, CRIT_FONT = 1, 5, 7
local COLOURS = { damage = Color(1, 0.35, 0.25, 1), heal = Color(0.4, 0.95, 0.45, 1), crit = Color(1, 0.85, 0.2, 1) }
-- seconds of fight time between two hits; the hits take turns
local EVERY = 0.6
local HITS = { "damage", "heal", "crit" }

local function codes(text, fontType)
    local out = {}
    for c in text:gmatch(".") do
        local d = tonumber(c)
        out[#out + 1] = d ~= nil and fontType * 10 + d or fontType + 28
    end
    return out
end

local function word(prefix, text)
    local names = {}
    for c in text:gmatch(".") do
        names[#names + 1] = c == "-" and prefix .. "minus" or c == "+" and prefix .. "plus" or prefix .. c
    end
    return table.concat(names, "|")
end

function BattleNumbers.Start(roleA, roleB)
    BattleNumbers.active = true
    BattleNumbers.roleA, BattleNumbers.roleB = roleA, roleB
    BattleNumbers.t, BattleNumbers.n, BattleNumbers.clock = 0, 0, 0
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("ui/battlenumbers", "BattleNumbersPanel", nil, function(objs)
        if not BattleNumbers.active or objs[1] == nil then return end
        local panel = assets:Instantiate(objs[1], "ui/battlenumbers.assetpk", "BattleNumbersPanel")
        panel.transform:SetParent(SceneObject.Find("Canvas").transform, false)
        panel.name = "BattleNumbersPanel"
        BattleNumbers.panel = panel
        BattleNumbers.Setup(panel)
    end)
end

function BattleNumbers.Setup(panel)
    local t = panel.transform
    local function follow(obj, role)
        local hit = role.transform:Find("Hit")
        obj:AddComponent("UGUIFollowScene"):StartFollow(role, hit ~= nil and hit.sceneObject or role, panel, nil)
    end
    local function point(name, role)
        local head = t:Find(name).sceneObject
        follow(head, role)
        local factory = head.transform:Find("Text").sceneObject:GetComponent("HUDTextFactory")
        factory:InitFactory()
        return { factory = factory, words = head.transform:Find("Words").sceneObject:GetComponent("HUDText") }
    end
    BattleNumbers.a = point("HeadA", BattleNumbers.roleA)
    BattleNumbers.b = point("HeadB", BattleNumbers.roleB)
    local plateA, plateB = t:Find("PlateA").sceneObject, t:Find("PlateB").sceneObject
    follow(plateA, BattleNumbers.roleA)
    follow(plateB, BattleNumbers.roleB)
    BattleNumbers.scout = t:Find("Scout")
    local visible = panel:GetComponent("RenderObjVisible")
    visible:SetCamera(t:Find("PlateCamera").sceneObject)
    visible:AddGameObject(plateA, 0, 18, 150, 36)
    visible:AddGameObject(plateB, 0, 18, 150, 36)
    visible:AddGameObject(BattleNumbers.scout.sceneObject, 0, 18, 150, 36)
    BattleNumbers.visible = visible
    LuaHelper.GetTimerManager():AddLuaFunc("BattleNumbers.Tick", BattleNumbers.Tick)
end

function BattleNumbers.Hit(kind)
    local fight = Battle.fight
    local stop = fight.IsStopTime
    local value = tostring(100 + (BattleNumbers.n * 37) % 900)
    local obj
    if kind == "damage" then
        obj = BattleNumbers.b.factory:Create("-" .. value, DAMAGE_FONT, true, 0, stop)
        BattleNumbers.b.words:HUDValueEdit(word("r", "-" .. value), 0.2, emHUDValueType.emHUDValueType_NormalDamage)
    elseif kind == "heal" then
        obj = BattleNumbers.a.factory:Create(codes("+" .. value, HEAL_FONT), 15, true, 0, stop)
        BattleNumbers.a.words:HUDValueEdit(word("g", "+" .. value), 0.2, emHUDValueType.emHUDValueType_Restore)
    else
        obj = BattleNumbers.b.factory:Create(codes(value .. "!", CRIT_FONT), 0, true, 52, stop)
        BattleNumbers.b.words:HUDValueEdit("crit|" .. word("y", value), 0.3, emHUDValueType.emHUDValueType_Crit)
    end
    if obj ~= nil then obj:GetComponent("Text").color = COLOURS[kind] end
end

-- Every frame: a hit every EVERY seconds of fight time (none while paused), and the scout plate crossing the
-- screen and beyond on the real clock, so the visibility pass switches it off outside the view.
function BattleNumbers.Tick()
    local fight = Battle.fight
    if not BattleNumbers.active or fight == nil or BattleNumbers.a == nil then return end
    if not fight.IsPause then BattleNumbers.t = BattleNumbers.t + fight.DeltaTime end
    if BattleNumbers.t >= EVERY then
        BattleNumbers.t = BattleNumbers.t - EVERY
        BattleNumbers.n = BattleNumbers.n + 1
        BattleNumbers.Hit(HITS[(BattleNumbers.n - 1) % #HITS + 1])
    end
    BattleNumbers.clock = (BattleNumbers.clock + Time.unscaledDeltaTime) % 6
    BattleNumbers.scout.anchoredPosition = Vector2(-900 + BattleNumbers.clock * 300, -260)
end

function BattleNumbers.Stop()
    if not BattleNumbers.active then return end
    BattleNumbers.active = false
    LuaHelper.GetTimerManager():RemoveLuaFunc("BattleNumbers.Tick")
    for _, p in ipairs({ BattleNumbers.a, BattleNumbers.b }) do
        if p ~= nil then
            p.factory:Release()
            p.words:Clear()
        end
    end
    if BattleNumbers.panel ~= nil then SceneObject.Destroy(BattleNumbers.panel) end
    BattleNumbers.panel, BattleNumbers.a, BattleNumbers.b, BattleNumbers.visible = nil, nil, nil, nil
end

-- The panel's module: its effect loader tells it when the effects are in place.
BattleNumbersPanel = {}

function BattleNumbersPanel.AutoLoadEffectFinished(obj)
    Log.Info("Battle: the numbers panel's effects are in place")
end

-- The effect loader asks the scripts for the depth of each effect it makes; the panel's canvas order serves.
function UIDepthTool_SetEffectDepth(obj)
end

return BattleNumbers
