-- Switches the main scene: 0 the game panel, 1 the city, 2 the overview. The debug overlay's scene button calls it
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
    elseif sceneType == 0 then
        World.Leave()
    else
        Log.Warning("MainSceneManager: no main scene of type " .. tostring(sceneType))
        return
    end
    MainSceneManager.sceneType = sceneType
end
