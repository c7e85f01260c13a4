-- The scripts' side of the SDK bridge: the launcher's login shown on the game panel, a switch of account from
-- the panel's label, and the login results the bridge passes on afterwards.
LuaSDKManager = {}

local LOGIN = 2

function LuaSDKManager.LoginText()
    if not AppConst.UseSDK then
        return "SDK 未启用 SDK off"
    end
    if SDKManager.LoginSuccess then
        return "SDK 已登录 Logged in: " .. SDKManager.Account
    end
    return "SDK 登录失败 Login failed"
end

-- The label shows the outcome; tapping it asks the SDK to switch the account.
function LuaSDKManager.Bind(behaviour, label)
    LuaSDKManager.label = label
    LuaSDKManager.behaviour = behaviour
    LuaSDKManager.Show(LuaSDKManager.LoginText())
    behaviour:OnBtnUp(label, function(go)
        if AppConst.UseSDK then
            Log.Info("SDK: switching account")
            SDKManager.SwitchAccount()
        end
    end)
end

function LuaSDKManager.Show(text)
    LuaSDKManager.text = text
    if LuaSDKManager.label ~= nil and not GameObjcectTool.IsDestroy(LuaSDKManager.label) then
        LuaSDKManager.behaviour:SetText(LuaSDKManager.label, text)
    end
    Log.Info("SDK: " .. text)
end

-- Called by the bridge with each message it does not consume itself: a later login, or one the account server refused.
function LuaSDKManager.ReceiveMsgFromSDK(json)
    local operation = string.match(json, '"enSDKOperateType"%s*:%s*"(%d+)"')
    if tonumber(operation) ~= LOGIN then
        return
    end
    local result = string.match(json, '"enSDKOperateResult"%s*:%s*"(%d+)"')
    if result == "1" then
        LuaSDKManager.Show("SDK 已登录 Logged in: " .. SDKManager.Account)
    else
        LuaSDKManager.Show("SDK 登录失败 Login failed")
    end
end
