/*
 * Runs one faulty script per row and checks that the Lua error it raises contains the expected
 * text. The base fixture has already opened the Lua host when the constructor here runs, so the
 * constructor can publish the globals that the rows use: pools, res, info and dead. ErrorOf then
 * executes the row's code and returns the message of the LuaScriptException. The wording is
 * matched literally, so changing how the bindings phrase an error means changing these rows as
 * well.
 */
using Engine;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>Wrong types, nil, destroyed objects and missing arguments give a Lua error naming the operation and the argument.</summary>
public class BadArgumentTests : ExposureFixture
{
    /// <summary>
    /// The managers are added before GetManager fetches them for the globals. The object called
    /// dead is handed to Lua while alive and destroyed afterwards, so scripts hold a reference that
    /// is not nil but whose object is gone; the rows expect a different message for that than for
    /// nil.
    /// </summary>
    public BadArgumentTests()
    {
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var dead = new SceneObject("Dead");
        Lua.SetGlobal("dead", dead);
        EngineObject.DestroyImmediate(dead);
        Lua.SetGlobal("pools", AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool));
        Lua.SetGlobal("res", AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
        Lua.SetGlobal("info", GameManagerObject.AddComponent<SystemInfoBehaviour>());
    }

    /// <summary>
    /// Argument numbers leave out self: in pools:CreatePool('p', 1, 1, nil) the prefab is #4.
    /// Calling with a dot puts 'p' in the place of self, which gives "bad self" instead. An omitted
    /// argument reads "got no value", an explicit nil "got nil", and a property assignment reports
    /// its value as argument #1. Some rows hold only the start of a message, such as
    /// "AESHelper.AESDecrypt: ", where the rest is not checked.
    /// </summary>
    [Theory]
    [InlineData("Util.SaveStrInLocal()", "bad argument #1 'key' to 'Util.SaveStrInLocal' (value expected, got no value)")]
    [InlineData("Util.SaveStrInLocal('k', {})", "bad argument #2 'value' to 'Util.SaveStrInLocal' (string expected, got table)")]
    [InlineData("Util.XOREncryptionData({}, 'k')", "bad argument #1 'data' to 'Util.XOREncryptionData' (string expected, got table)")]
    [InlineData("AppConst.SetLang('x')", "bad argument #1 'laugage' to 'AppConst.SetLang' (number expected, got string)")]
    [InlineData("AppConst.Language = {}", "bad argument #1 'value' to 'AppConst.Language' (number expected, got table)")]
    [InlineData("AppConst.DebugMode = true", "cannot set 'DebugMode' on AppConst")]
    [InlineData("AppConst.mPackageConfig = 5", "bad argument #1 'value' to 'AppConst.mPackageConfig' (PackageConfig expected, got integer)")]
    [InlineData("SDKManager.SendCountEvent('a')", "bad argument #2 'eventContent' to 'SDKManager.SendCountEvent' (value expected, got no value)")]
    [InlineData("NotificationManager.SendNotification('x', 1, 't', 'm')", "bad argument #1 'id' to 'NotificationManager.SendNotification'")]
    [InlineData("pools:CreatePool('p', 1, 1, nil)", "bad argument #4 'prefab' to 'ObjectPoolManager.CreatePool' (SceneObject expected, got nil)")]
    [InlineData("pools:CreatePool('p', 1, 1, dead)", "bad argument #4 'prefab' to 'ObjectPoolManager.CreatePool' (the SceneObject was destroyed)")]
    [InlineData("pools.CreatePool('p', 1, 1, dead)", "bad self to 'ObjectPoolManager.CreatePool'")]
    [InlineData("info.GetDeviceModel()", "bad self to 'SystemInfoBehaviour.GetDeviceModel'")]
    [InlineData("MultiCenterConfig.Instance = 'x'", "bad argument #1 'value' to 'MultiCenterConfig.Instance' (MultiCenterConfig expected, got string)")]
    [InlineData("AESHelper.AESDecrypt('not base64!', '0123456789abcdef')", "AESHelper.AESDecrypt: ")]
    [InlineData("NetworkManager.sEvents = { 5 }", "bad argument #1 'value' to 'NetworkManager.sEvents' (element 1: table {Key, Value} expected, got integer)")]
    [InlineData("NetworkManager.AddEvent(1, 'bytes')", "bad argument #2 'data' to 'NetworkManager.AddEvent' (ByteBuffer expected, got string)")]
    [InlineData("MainUIManager.ShowPopup('t')", "bad argument #2 'content' to 'MainUIManager.ShowPopup' (value expected, got no value)")]
    [InlineData("res:AddUnloadCallback(5)", "bad argument #1 'cb' to 'ResourceManager.AddUnloadCallback' (function expected, got integer)")]
    [InlineData("LuaHelper.OnJsonCallFunc('x', 5)", "bad argument #2 'func' to 'LuaHelper.OnJsonCallFunc' (function expected, got integer)")]
    [InlineData("ThreadEvent().evParams = 5", "bad argument #1 'value' to 'ThreadEvent.evParams' (table expected, got integer)")]
    [InlineData("ClientRunningRecordManager.SEND_DEVICE_POINT = 'x'", "cannot set 'SEND_DEVICE_POINT' on ClientRunningRecordManager")]
    [InlineData("LuaHelper.GetGameManager():CheckExtractResource()", "attempt to index a nil value")]
    public void BadArgumentsAreLuaErrors(string code, string message)
    {
        // ErrorOf itself fails the test when the script raises no error. The actual message is
        // passed to the assertion so that a mismatch shows what the script really got.
        var got = ErrorOf(code);
        Assert.True(got.Contains(message, StringComparison.Ordinal), got);
    }
}
