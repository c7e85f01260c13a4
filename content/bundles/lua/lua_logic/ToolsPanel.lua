--region ToolsPanel.lua
--Date
-- Started from the panel code generator's output ("panel-code" of the content builder) for
-- ui/tools ToolsPanel; the lookups go through the scene objects' own surface.

--标注代码用途: the hidden tools panel (release buttons and the older list demo)

ToolsPanel = {}
local this   = ToolsPanel
local transform     = nil               --根目录
local gameObject    = nil               --界面对象
local mLuaBehaviour = nil

local function PanleFindChild(go, path)
    local t = go.transform:Find(path)
    if t == nil then
        Log.Error("ToolsPanel: no child " .. path)
        return nil
    end
    return t.sceneObject
end

local function PanleFindChildComponent(go, path, kind)
    local child = PanleFindChild(go, path)
    return child and child:GetComponent(kind)
end

--启动事件--
function ToolsPanel.Awake(obj)
	gameObject = obj;
	transform  = obj.transform;
    this.Init()
end

--初始化UI
function ToolsPanel.Init()
    --获取界面相关对象
    mLuaBehaviour = gameObject:GetComponent('LuaBehaviour')

    --初始化其他信息
    this._GoToButton = PanleFindChildComponent(transform.sceneObject,'_GoToButton','Image');
    this._CloseButton = PanleFindChildComponent(transform.sceneObject,'_CloseButton','Image');
    this._Title = PanleFindChildComponent(transform.sceneObject,'_Title','Text');

    --添加On__GoToButton1事件监听 (the list demo binds the jump itself)
	local Obj_GoToButton1Btn = PanleFindChild(transform.sceneObject,'_GoToButton')
    mLuaBehaviour:OnBtnUp(Obj_GoToButton1Btn,this.On_GoToButton1)

    --添加On__CloseButton2事件监听
	local Obj_CloseButton2Btn = PanleFindChild(transform.sceneObject,'_CloseButton')
    mLuaBehaviour:OnBtnUp(Obj_CloseButton2Btn,this.On_CloseButton2)
end

--销毁自身
function ToolsPanel.OnDestroy()
    transform   = nil
    gameObject  = nil
    mLuaBehaviour  = nil
end

--_GoToButton1事件
function ToolsPanel.On_GoToButton1(go)
    ToolsPanel.jumps = (ToolsPanel.jumps or 0) + 1
end

--_CloseButton2事件
function ToolsPanel.On_CloseButton2(go)
    DevTools.CloseTools()
end

--endregion
