/*
 * Runs the Release panel in a headless frame loop and clicks its five buttons. The constructor
 * sets up a Lua CacheTool that records calls, hooks Util's Lua calls and resource unloading, adds
 * the component and runs one frame so that the buttons are drawn. A test then clicks through Click
 * and reads the effect from Calls(), _clears or _logs. The hooks are static, so Dispose takes them
 * back before the base class cleans up.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests;

public class ReleasePanelTests : FrameworkFixture
{
    readonly LuaHost _lua = new();
    readonly List<LogEntry> _logs = new();
    int _clears;

    public ReleasePanelTests()
    {
        TouchEmulation.Enabled = false;
        _lua.Open();
        // Each CacheTool function records its name and argument count, so "LoadAllRole/0" also
        // proves that the panel passes no arguments.
        _lua.DoString("""
            calls = {}
            CacheTool = {}
            for _, f in ipairs({ 'LoadAllRole', 'LoadAllEffect', 'ReleaseAllRole', 'ReleaseAllEffect' }) do
                CacheTool[f] = function(...) calls[#calls + 1] = f .. '/' .. select('#', ...) end
            end
            """, "cachetool");
        Util.CallFunctionHook = (name, a) => _lua.CallFunction(name, a);
        Util.UnloadResourceHook = () => _clears++;
        Log.MainThreadMessage += _logs.Add;
        new SceneObject("Debug").AddComponent<Release>();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        // This is a new delegate, but it equals the one added because target and method are the
        // same, so the removal works.
        Log.MainThreadMessage -= _logs.Add;
        Util.CallFunctionHook = null;
        Util.UnloadResourceHook = null;
        _lua.Close();
        base.Dispose();
    }

    string Calls()
    {
        // Reads and empties the list in one step, so each call returns only what happened since
        // the last one.
        var r = (string)_lua.DoString("local s = table.concat(calls, ' ') calls = {} return s")![0]!;
        return r;
    }

    void Click(float x, float y)
    {
        // GUI pixels from the top left; the input is bottom-left.
        Host.Input.Press(new Vector2(x, Screen.Height - y)).Release();
        // The press and release are only queued until a frame runs; the panel handles the click
        // during this frame.
        Host.RunFrame();
    }

    [Fact]
    public void FiveButtonsOfHundredPixelsWithTheirLabels()
    {
        var calls = Gui.FrameCalls;
        Assert.Equal(
            new[] { "清理@100,100", "创建所有角色@210,100", "创建所有光效@320,100", "销毁所有角色@210,210", "销毁所有光效@320,210" },
            calls.Select(c => c.Text + "@" + c.Rect.X.ToString(CultureInfo.InvariantCulture) + "," + c.Rect.Y.ToString(CultureInfo.InvariantCulture)));
        Assert.All(calls, c => Assert.Equal((GuiCallKind.Button, 100f, 100f), (c.Kind, c.Rect.Width, c.Rect.Height)));
    }

    /// <summary>
    /// The points are button centres: 150,150 lies in the button that covers 100 to 200 both ways.
    /// The last one, 150,260, falls in the gap below the first button, so nothing may happen.
    /// </summary>
    [Theory]
    [InlineData(150, 150, "", 1)]
    [InlineData(260, 150, "LoadAllRole/0", 0)]
    [InlineData(370, 150, "LoadAllEffect/0", 0)]
    [InlineData(260, 260, "ReleaseAllRole/0", 0)]
    [InlineData(370, 260, "ReleaseAllEffect/0", 0)]
    [InlineData(150, 260, "", 0)]
    public void EachButtonCallsItsAction(float x, float y, string luaCall, int clears)
    {
        Click(x, y);
        Assert.Equal(luaCall, Calls());
        Assert.Equal(clears, _clears);
    }

    [Fact]
    public void AFailingOrMissingCacheToolIsLoggedAndThePanelGoesOn()
    {
        // One function throws and the other is absent; the later click on a working button shows
        // that neither stops the panel.
        _lua.DoString("CacheTool.LoadAllRole = function() error('no roles') end CacheTool.LoadAllEffect = nil");
        Click(260, 150);
        Click(370, 150);
        Assert.Contains(_logs, l => l.Type == LogType.Exception && l.Text.Contains("no roles"));
        Click(260, 260);
        Assert.Equal("ReleaseAllRole/0", Calls());
        Assert.Equal(5, Gui.FrameCalls.Count);
    }
}
