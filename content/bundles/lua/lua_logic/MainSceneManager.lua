-- Switches the main scene: 0 the game panel, 1 the city. The development tools call it by name too.
MainSceneManager = { current = 0 }

function MainSceneManager.ChangeMainSceneType(sceneType)
    if sceneType == MainSceneManager.current then
        return
    end
    if sceneType == 1 then
        World.EnterCity()
    elseif sceneType == 0 then
        World.Leave()
    else
        Log.Warning("MainSceneManager: no main scene of type " .. tostring(sceneType))
        return
    end
    MainSceneManager.current = sceneType
end
