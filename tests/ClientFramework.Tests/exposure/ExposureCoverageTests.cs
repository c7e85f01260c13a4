/*
 * Compares the class names in all the exposure tables with the classes that the framework assembly
 * binds to Lua, and fails on a difference in either direction. A new fixture's Classes must be
 * added to the list here, or its classes count as untabled.
 */
using Engine.Lua.Binding;
using Xunit;

namespace ClientFramework.Tests.Exposure;

public class ExposureCoverageTests
{
    /// <summary>A class exposed later (or an engine class these lists expose) without a table line would escape the checks.</summary>
    [Fact]
    public void EveryExposedClassHasATable()
    {
        // Forces the assembly's module initializer to run before the bindings are read, since
        // merely naming one of its types does not guarantee that.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(AppConst).Module.ModuleHandle);
        var tabled = new[]
            {
                LauncherExposureTests.Classes, FrameworkExposureTests.Classes, HotUpdateExposureTests.Classes,
                ResourcesExposureTests.Classes, UiExposureTests.Classes, CutsceneExposureTests.Classes, PanelExposureTests.Classes, BattleExposureTests.Classes,
                WorldExposureTests.Classes, HudExposureTests.Classes,
            }
            .SelectMany(t => t.Select(row => (string)row[0]!))
            .ToList();
        // Except works on sets and would hide a class listed in two tables, so duplicates are
        // checked separately.
        Assert.Equal(tabled.Count, tabled.Distinct().Count());
        var exposed = LuaBindings.All.Where(b => b.DeclaredBy == typeof(AppConst).Assembly).Select(b => b.LuaName);
        var untabled = exposed.Except(tabled).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(untabled.Count == 0, "exposed without a table line: " + string.Join(" ", untabled));
        // The reverse direction: a row naming a class that this assembly does not expose.
        Assert.Empty(tabled.Except(exposed));
    }
}
