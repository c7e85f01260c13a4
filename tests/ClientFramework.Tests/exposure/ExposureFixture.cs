using Engine.Lua;
using Engine.Lua.Binding;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>
/// Checks one class's script surface against its table: every listed name is bound and reachable
/// from a script, and nothing else is. A table entry is a member name, "Name!" for a value scripts
/// may also set, or "new" for the constructor; for an enum, its value names (see LuaBindings.SurfaceOf).
/// </summary>
public abstract class ExposureFixture : FrameworkFixture
{
    protected readonly LuaHost Lua = new();
    internal readonly LogCapture Logs = new();

    protected ExposureFixture()
    {
        Lua.Open();
    }

    public override void Dispose()
    {
        Lua.Close();
        Logs.Dispose();
        AppConst.ResetToDefaults();
        MultiCenterConfig.Instance = null;
        base.Dispose();
    }

    protected object? Eval(string code) => Lua.DoString("return " + code, "eval")![0];

    protected object?[] Run(string code) => Lua.DoString(code, "run") ?? [];

    /// <summary>The Lua error a script gets for the code.</summary>
    protected string ErrorOf(string code) => Assert.Throws<LuaScriptException>(() => Lua.DoString(code, "bad")).Message;

    protected void CheckTable(string luaName, string table)
    {
        var surface = LuaBindings.SurfaceOf(luaName);
        Assert.True(surface != null, luaName + " is not bound");
        var expected = table.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        AssertSame(luaName, expected, surface!);

        // Statics are reached through the global class table as a script does.
        var binding = LuaBindings.All.First(b => b.LuaName == luaName);
        if (binding.Kind == LuaTypeKind.Enum)
        {
            foreach (var v in binding.EnumValues)
            {
                Assert.Equal(v.Value, Eval($"{luaName}.{v.Key}"));
            }
            return;
        }
        Assert.Equal("table", Eval($"type({luaName})"));
        foreach (var m in binding.StaticMethods)
        {
            Assert.True(Eval($"type({luaName}.{m.Name})") is "function", $"{luaName}.{m.Name} is not callable");
        }
        foreach (var g in binding.StaticGetters)
        {
            Run($"local _ = {luaName}.{g.Name}");
        }
        foreach (var s in binding.StaticSetters.Where(s => binding.StaticGetters.Any(g => g.Name == s.Name)))
        {
            Run($"{luaName}.{s.Name} = {luaName}.{s.Name}");
        }
    }

    internal static void AssertSame(string what, ISet<string> expected, IEnumerable<string> actual)
    {
        var got = actual.ToHashSet(StringComparer.Ordinal);
        var missing = expected.Except(got).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var extra = got.Except(expected).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{what}: missing [{string.Join(", ", missing)}], not in the table [{string.Join(", ", extra)}]");
    }
}
