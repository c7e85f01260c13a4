-- The widget panel under the game panel: clicks with press feedback, a toggle group, a greyed button, a moving
-- badge, a distance-field label, a sparkle drawn above the panel, and a three-step first-run tutorial remembered
-- with Save.
WidgetPanel = { clicks = 0 }

local function child(obj, path)
    local t = obj.transform:Find(path)
    if t == nil then
        return nil
    end
    return t.sceneObject
end

function WidgetPanel.Awake(obj)
    local b = obj:GetComponent("LuaBehaviour")
    WidgetPanel.obj = obj
    WidgetPanel.behaviour = b
    local counter = child(obj, "Counter")
    local function count(go, t)
        WidgetPanel.clicks = WidgetPanel.clicks + 1
        b:SetText(counter, "点击 Clicks: " .. WidgetPanel.clicks .. " (" .. go.name .. ")")
    end
    b:AddClick(child(obj, "ClickA"), count)
    b:AddClick(child(obj, "ClickB"), count, WidgetPanel)
    -- Greyed and not clickable: it shows the grey material and takes no press.
    local gray = child(obj, "Gray")
    b:AddClick(gray, count, false)
    b:SetGray(gray, true, false)
    for i = 1, 3 do
        local tab = child(obj, "Tabs/Tab" .. i)
        b:AddToggle(tab, function(go, on)
            if on then
                WidgetPanel.tab = i
            end
        end, WidgetPanel)
    end
    local badge = child(obj, "Badge")
    local from = badge.transform.localPosition
    b:MoveGameObject(badge, from, from + Vector3(1080, 0, 0), 6)
    GameObjcectTool.SetTMPTextUGUI(child(obj, "SdfLabel"), "SDF 字 text")
    -- The panel gets a canvas order of its own, and the sparkle over its title is placed above it.
    local depth = obj:AddComponent("UIDepthManager")
    depth:SetUIDepth(1)
    depth:SetParticleDepth(child(obj, "Sparkle"), depth:GetUIDepth())
    WidgetPanel.depth = depth
    GuideManager.Start(b, child(obj, "Highlight"), child(obj, "Tip"))
end

function WidgetPanel.OnDestroy(obj)
    WidgetPanel.obj = nil
    WidgetPanel.depth = nil
    WidgetPanel.behaviour = nil
end

-- The first-run tutorial: click A, then the second tab, then B. Controls carry their step ids; the panel
-- bindings report each click with the step, and a finished tutorial is saved so later runs skip it.
GuideManager = {
    key = "widget_guide_done",
    tips = { "1/3 点按钮A Tap Click A", "2/3 选第二页 Choose Tab 2", "3/3 点按钮B Tap Click B" },
    step = 0,
}

function GuideManager.Start(behaviour, highlight, tip)
    GuideManager.behaviour = behaviour
    GuideManager.highlight = highlight
    GuideManager.tip = tip
    if behaviour:Load(GuideManager.key, "0") == "1" then
        GuideManager.Finish(false)
        return
    end
    GuideManager.Show(1)
end

function GuideManager.Show(step)
    GuideManager.step = step
    local target = QXGuideStep.GetRT(step)
    if target == nil then
        GuideManager.Finish(false)
        return
    end
    local h = GuideManager.highlight
    h:SetActive(true)
    h.transform.position = target.transform.position
    local size = target.transform.sizeDelta
    h.transform.sizeDelta = Vector2(size.x + 24, size.y + 24)
    GuideManager.behaviour:SetText(GuideManager.tip, GuideManager.tips[step])
    Log.Info("GuideManager: step " .. step)
end

function GuideManager.OnClick(stepId)
    if GuideManager.step == 0 or stepId ~= GuideManager.step then
        return
    end
    if stepId < #GuideManager.tips then
        GuideManager.Show(stepId + 1)
    else
        GuideManager.Finish(true)
    end
end

function GuideManager.Finish(save)
    GuideManager.step = 0
    if GuideManager.highlight ~= nil then
        GuideManager.highlight:SetActive(false)
    end
    if GuideManager.tip ~= nil then
        GuideManager.behaviour:SetText(GuideManager.tip, "")
    end
    if save then
        GuideManager.behaviour:Save(GuideManager.key, "1")
        Log.Info("GuideManager: tutorial finished")
    end
end
