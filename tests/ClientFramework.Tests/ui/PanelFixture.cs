using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>
/// The framework's Lua manager (so calls by module name reach the state), an overlay canvas with an event
/// system, a recorder of script calls and pointer steps.
/// </summary>
public class PanelFixture : FrameworkFixture
{
    private protected readonly LogCapture LogLines = new();
    private readonly LuaManager _mgr;
    protected readonly SceneObject CanvasObject;

    public PanelFixture()
    {
        TouchEmulation.Enabled = false;
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Lua.DoString("calls = {} function rec(...) local t = {} for i = 1, select('#', ...) do local v = select(i, ...) t[#t + 1] = type(v) == 'userdata' and v.name or tostring(v) end calls[#calls + 1] = table.concat(t, ',') end", "setup");
        CanvasObject = UiScene.NewCanvas();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        _mgr.Close();
        LogLines.Dispose();
        base.Dispose();
    }

    protected LuaManager LuaMgr => _mgr;

    protected LuaHost Lua => _mgr.Lua!;

    /// <summary>Closes the Lua state early, for tests of a client without one.</summary>
    protected void CloseLua() => _mgr.Close();

    protected LuaFunction Fn(string body) => (LuaFunction)Lua.DoString("return function(...) " + body + " end", "fn")![0]!;

    /// <summary>Runs a chunk with the given globals set first.</summary>
    protected object?[] Run(string code, params (string Name, object? Value)[] globals)
    {
        foreach (var (name, value) in globals)
        {
            Lua.SetGlobal(name, value);
        }
        return Lua.DoString(code, "test") ?? Array.Empty<object?>();
    }

    /// <summary>Recorded calls since the last read, arguments joined by commas (objects by name).</summary>
    protected string[] Calls()
    {
        var n = Convert.ToInt32(Lua.DoString("return #calls")![0], CultureInfo.InvariantCulture);
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            list.Add((string)Lua.DoString($"return calls[{i}]")![0]!);
        }
        Lua.DoString("calls = {}");
        return list.ToArray();
    }

    protected IEnumerable<string> Noise => LogLines.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Text);

    /// <summary>A rectangle at screen pixels (x, y) of size (w, h), bottom-left pivot, with an image.</summary>
    protected SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null, bool image = true) =>
        UiScene.PixelRect(parent ?? CanvasObject.Transform, name, x, y, w, h, image);

    protected void Down(float x, float y) { Host.Input.Press(new Vector2(x, y)); Host.RunFrame(); }

    protected void Up(float x, float y) { Host.Input.Release(new Vector2(x, y)); Host.RunFrame(); }

    protected void Click(float x, float y) { Down(x, y); Up(x, y); }
}
