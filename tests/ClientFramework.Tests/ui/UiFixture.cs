using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>An overlay canvas over the screen with an event system, a Lua state that records calls, and pointer steps.</summary>
public class UiFixture : FrameworkFixture
{
    protected readonly LuaHost Lua = new();
    protected readonly SceneObject CanvasObject;

    public UiFixture()
    {
        TouchEmulation.Enabled = false;
        Lua.Open();
        Lua.DoString("calls = {} function rec(tag, ...) local t = { tag } for i = 1, select('#', ...) do local v = select(i, ...) t[#t + 1] = type(v) == 'table' and tostring(v.k) or (v ~= nil and v.name or tostring(v)) end t[#t + 1] = '@' .. Time.frameCount calls[#calls + 1] = table.concat(t, ' ') end", "setup");
        CanvasObject = UiScene.NewCanvas();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        Lua.Close();
        base.Dispose();
    }

    /// <summary>A script function that records its tag, its arguments (objects by name, tables by their field k) and the frame.</summary>
    protected LuaFunction Rec(string tag) => (LuaFunction)Lua.DoString($"return function(...) rec('{tag}', ...) end", "fn")![0]!;

    protected LuaTable Table(string k) => (LuaTable)Lua.DoString($"return {{ k = '{k}' }}", "tbl")![0]!;

    /// <summary>Recorded calls since the last read, as "tag args... @frame".</summary>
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

    /// <summary>Recorded calls without their frame stamps.</summary>
    protected string[] Names() => Calls().Select(c => c[..c.LastIndexOf(" @", StringComparison.Ordinal)]).ToArray();

    protected static int FrameOf(string call) => int.Parse(call[(call.LastIndexOf('@') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>An image at screen pixels (x, y) of size (w, h), bottom-left pivot.</summary>
    protected SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        UiScene.PixelRect(parent ?? CanvasObject.Transform, name, x, y, w, h);

    protected void Down(float x, float y) { Host.Input.Press(new Vector2(x, y)); Host.RunFrame(); }

    protected void Move(float x, float y) { Host.Input.MoveMouse(new Vector2(x, y)); Host.RunFrame(); }

    protected void Up(float x, float y) { Host.Input.Release(new Vector2(x, y)); Host.RunFrame(); }

    protected void Click(float x, float y) { Down(x, y); Up(x, y); }
}
