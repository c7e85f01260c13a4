-- The story: a short subtitled video, then the cut-scene JQ101 (bundle story/jq101) played by its clips, and back
-- to whoever started it. Story.Play(done) takes the function to call at the end; without one the game panel returns.
Story = { log = {}, active = false }

local function note(line)
    table.insert(Story.log, line)
    Log.Info("Story: " .. line)
end

local function canvas()
    return SceneObject.Find("Canvas").transform
end

-- A template of the bundle under the canvas, handed to done; a missing one is logged and failed is called.
local function show(bundle, name, done, failed)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject(bundle, name, nil, function(objs)
        if not Story.active then
            return
        end
        local template = objs[1]
        if template == nil then
            Log.Error("Story: the template " .. bundle .. " " .. name .. " is missing")
            failed()
            return
        end
        local obj = assets:Instantiate(template, bundle .. ".assetpk", name)
        obj.transform:SetParent(canvas(), false)
        obj.name = name
        done(obj)
    end)
end

local function setMenus(shown)
    if Game.panel ~= nil then
        Game.panel:SetActive(shown)
    end
    if Game.widgets ~= nil then
        Game.widgets:SetActive(shown)
    end
    MainUIManager.SetActive(shown)
end

function Story.Play(done)
    if Story.active then
        return false
    end
    Story.active = true
    Story.done = done
    setMenus(false)
    -- The voice lines of the cut-scene play only during story dialogue.
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then
        sound:SetIsPlayerPlotDialog(true)
    end
    note("video")
    show("story/video", "StoryVideo", function(screen) Story.video = screen end, Story.OnVideoEnd)
    return true
end

-- Called by the video screen when the video has finished or failed.
function Story.OnVideoEnd()
    if not Story.active or Story.scene then
        return
    end
    note("video end")
    if Story.video ~= nil then
        SceneObject.Destroy(Story.video)
        Story.video = nil
    end
    Story.scene = true
    -- The overlay first: the driver shows its bars as soon as loading closes.
    show("story/jq101", "StoryOverlay", function(overlay)
        overlay.name = "XuMuUI"
        Story.overlay = overlay
        LuaHelper.GetAssetManager():LoadScene("story/jq101", "JQ101", 1, nil, function()
            if SceneObject.Find("JQ101/Story") == nil then
                Log.Error("Story: the cut-scene JQ101 could not be loaded")
                Story.Finish()
                return
            end
            note("scene")
        end)
    end, Story.Finish)
end

-- The cut-scene's driver object, which its clips' events and the scripts talk to by name.
function Story.Driver()
    return SceneObject.Find("JQ101/Story")
end

function Story.Finish()
    if not Story.active then
        return
    end
    Story.active = false
    Story.scene = nil
    LuaHelper.GetTimerManager():RemoveTimerEvent("story.loading")
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then
        sound:SetIsPlayerPlotDialog(false)
        sound:StopBacksound()
    end
    if Story.video ~= nil then
        SceneObject.Destroy(Story.video)
        Story.video = nil
    end
    if Story.overlay ~= nil then
        SceneObject.Destroy(Story.overlay)
        Story.overlay = nil
    end
    LuaHelper.GetAssetManager():UnloadScene("story/jq101", "JQ101", nil, function() end)
    note("end")
    local done = Story.done
    Story.done = nil
    if done ~= nil then
        done()
    else
        setMenus(true)
    end
end
