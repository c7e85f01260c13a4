using Engine.Lua;
using Engine.Lua.Binding;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>
/// Checks one class's script surface against its table: every listed name is bound and reachable
/// from a script, and nothing else is. A table entry is a member name, "Name!" for a value scripts
/// may also set, or "new" for the constructor; for an enum, its value names.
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
        var binding = LuaBindings.All.FirstOrDefault(b => b.LuaName == luaName);
        Assert.True(binding != null, luaName + " is not bound");
        var entries = table.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var names = entries.Where(e => e != "new").Select(e => e.TrimEnd('!')).ToHashSet(StringComparer.Ordinal);
        var writable = entries.Where(e => e.EndsWith('!')).Select(e => e.TrimEnd('!')).ToHashSet(StringComparer.Ordinal);
        bool ctor = entries.Contains("new");

        if (binding!.Kind == LuaTypeKind.Enum)
        {
            AssertSame(luaName, names, binding.EnumValues.Select(v => v.Key));
            foreach (var v in binding.EnumValues)
            {
                Assert.Equal(v.Value, Eval($"{luaName}.{v.Key}"));
            }
            return;
        }
        var bound = binding.Methods.Concat(binding.StaticMethods).Concat(binding.Getters).Concat(binding.StaticGetters)
            .Concat(binding.Setters).Concat(binding.StaticSetters).Select(e => e.Name);
        AssertSame(luaName, names, bound);
        AssertSame(luaName + " (settable)", writable, binding.Setters.Concat(binding.StaticSetters).Select(e => e.Name));
        Assert.True(ctor == (binding.Constructor != IntPtr.Zero), luaName + (ctor ? " lacks its constructor" : " has a constructor its table does not list"));

        // Statics are reached through the global class table as a script does.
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

    private static void AssertSame(string what, ISet<string> expected, IEnumerable<string> actual)
    {
        var got = actual.ToHashSet(StringComparer.Ordinal);
        var missing = expected.Except(got).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var extra = got.Except(expected).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{what}: missing [{string.Join(", ", missing)}], not in the table [{string.Join(", ", extra)}]");
    }
}
