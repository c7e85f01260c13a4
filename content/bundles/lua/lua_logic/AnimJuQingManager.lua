-- Story cut-scenes: the loading screen between the opening clip and the logic clip, and the scene's end.
AnimJuQingManager = { loadingSeconds = 0.5 }

local function overlayChild(path)
    if Story.overlay == nil then
        return nil
    end
    local t = Story.overlay.transform:Find(path)
    return t ~= nil and t.sceneObject or nil
end

function AnimJuQingManager.OpenLoading()
    local loading = overlayChild("Loading")
    if loading ~= nil then
        loading:SetActive(true)
    end
    LuaHelper.GetTimerManager():AddTimerEvent("story.loading", AnimJuQingManager.loadingSeconds, AnimJuQingManager.LoadingDone, nil, false)
end

-- The loading screen is gone: the driver starts the scene's clips when told by name.
function AnimJuQingManager.LoadingDone()
    local loading = overlayChild("Loading")
    if loading ~= nil then
        loading:SetActive(false)
    end
    local driver = Story.Driver()
    if driver == nil or not driver:SendMessage("CloseLoading") then
        Log.Error("AnimJuQingManager: no cut-scene driver to start")
        Story.Finish()
    end
end

function AnimJuQingManager.CloseLoading()
    table.insert(Story.log, "loading closed")
end

function AnimJuQingManager.OnSceneEnd()
    Story.Finish()
end
