-- The sample game's development tools: the frame-rate read-outs in a corner, the main scene type
-- that the frame-rate overlay's button switches, the cache tool the release panel calls, and the
-- hidden tools panel opened from the game panel.
require "Logic/ToolsPanel"

require "Logic/CacheTool"

DevTools = {}

local function show(name, done)
    local assets = LuaHelper.GetAssetManager()
    assets:LoadGameObject("ui/tools", name, nil, function(objs)
        local template = objs[1]
        if template == nil then
            Log.Error("DevTools: the template ui/tools " .. name .. " is missing")
            return
        end
        local obj = assets:Instantiate(template, "ui/tools.assetpk", name)
        obj.transform:SetParent(SceneObject.Find("Canvas").transform, false)
        obj.name = name
        done(obj)
    end)
end

-- The frame-rate label (with its overlay) in the lower left corner.
function DevTools.ShowFps()
    FPSCounter.Show(true)
    show("FpsLabel", function(obj) DevTools.fps = obj end)
end

function DevTools.OpenTools()
    if DevTools.tools ~= nil then
        return
    end
    show("ToolsPanel", function(obj)
        DevTools.tools = obj
        -- Named after its module first: the panel component calls ToolsPanel.Awake as it is added.
        obj:AddComponent("LuaBehaviour")
    end)
end

function DevTools.CloseTools()
    if DevTools.tools ~= nil then
        SceneObject.Destroy(DevTools.tools)
        DevTools.tools = nil
    end
end
