-- Switches the main scene: 0 the game panel, 1 the city, 2 the overview, 3 the map. The debug overlay's scene button calls it
-- without a type, which only flips and counts the type it reports.
MainSceneManager = { sceneType = 0, switches = 0 }

function MainSceneManager.ChangeMainSceneType(sceneType)
    if sceneType == nil then
        MainSceneManager.sceneType = 1 - MainSceneManager.sceneType
        MainSceneManager.switches = MainSceneManager.switches + 1
        Log.Info("MainSceneManager: main scene type " .. MainSceneManager.sceneType)
        return
    end
    if sceneType == 1 then
        World.EnterCity()
    elseif sceneType == 2 then
        World.EnterOverview()
    elseif sceneType == 3 then
        World.Leave()
        Map.Enter()
    elseif sceneType == 0 then
        Map.Leave()
        World.Leave()
    else
        Log.Warning("MainSceneManager: no main scene of type " .. tostring(sceneType))
        return
    end
    MainSceneManager.sceneType = sceneType
end

-- The map role's movement commands, at most one per upload interval; the sample has no server to send them to.
function MainSceneManager.ReceiveClientCommand(commandType, startPos, endPos, euler)
    Map.OnCommand(commandType, startPos, endPos, euler)
end

require "Logic/Map"
