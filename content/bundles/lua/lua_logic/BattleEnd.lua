-- The sample battle's end: the fight lasts LENGTH seconds of fight time unless the duel calls
-- BattleEnd.Finish sooner. Leaving, the pools keep nothing, the scene goes, the unload pass frees the
-- bundles nothing holds any more, and only then does the game panel come back, with the live mesh and
-- material counts compared against what they were before the battle.
BattleEnd = { LENGTH = 30 }

local TIMER = "battle.end"

-- When the game panel's button is pressed, before anything of the battle is loaded.
function BattleEnd.Begin()
    BattleEnd.before = { FightPoolCounts.LiveMaterials(), FightPoolCounts.LiveMeshes() }
    BattleEnd.reason = nil
end

-- Once the battle scene is up: the fight-time clock that ends it (it stands while the fight is paused).
function BattleEnd.Start(timers)
    if timers == nil then return end
    timers:AddTimer(TIMER, BattleEnd.LENGTH, BattleEnd.Finish, { reason = "time" })
end

-- The battle's end, from its clock or from the duel; the HUD's Back button leaves without one.
function BattleEnd.Finish(p)
    if not Battle.active or BattleEnd.reason ~= nil then return end
    BattleEnd.reason = type(p) == "table" and p.reason or tostring(p)
    Log.Info("Battle: end (" .. BattleEnd.reason .. ")")
    Battle.Exit()
end

-- Replaces the plain scene unload of the battle's exit: after the scene, the unload pass, then done().
function BattleEnd.UnloadScene(done)
    local timers = PauseTimerManager.GetInstance()
    if timers ~= nil then timers:RemoveTimer(TIMER) end
    local fight = FightGameObjectManager.GetInstance()
    if fight ~= nil then
        -- The facade outlives the scene; with no capacity its pools destroy every copy they made.
        fight:SetCacheModelCount(0)
        fight:SetCacheEffectCount(0)
        fight:SetCacheCameraCount(0)
        fight:ReleaseAll()
        -- It is kept across loads, and the next battle's scene brings its own: left here, every battle would
        -- add a facade with its pools and cache to the ones before.
        SceneObject.Destroy(fight.sceneObject)
    end
    if CacheTool ~= nil then CacheTool.roles, CacheTool.effects = {}, {} end
    LuaHelper.GetAssetManager():UnloadScene("battle/scene", "Battle", nil, function()
        -- A bundle only loaded as another's dependency keeps that one's references until it is gone, so a
        -- second pass frees what the first left.
        local res = LuaHelper.GetResManager()
        res:UnloadResource(nil, function()
            res:UnloadResource(nil, function()
                done()
                BattleEnd.Report()
            end)
        end)
    end)
end

function BattleEnd.Report()
    local before = BattleEnd.before
    if before == nil then return end
    BattleEnd.left = { FightPoolCounts.LiveMaterials() - before[1], FightPoolCounts.LiveMeshes() - before[2] }
    Log.Info(string.format("Battle: unloaded, materials %+d meshes %+d against before the battle", BattleEnd.left[1], BattleEnd.left[2]))
    BattleEnd.before = nil
end

return BattleEnd
