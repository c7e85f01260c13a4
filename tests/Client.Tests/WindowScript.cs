using ClientFramework;
using Engine;

namespace Client.Tests;

/// <summary>What window tests ask of the running scripts: a Lua value as text, and a press of a panel button by path.</summary>
internal static class WindowScript
{
    public static string? Lua(string expression)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Lua;
        var result = lua?.DoString("return tostring(" + expression + ")");
        return result is { Length: > 0 } ? result[0]?.ToString() : null;
    }

    /// <summary>"Root/Child/Button": the button's release handler, as a tap would call it.</summary>
    public static void Press(string path)
    {
        var parts = path.Split('/', 2);
        var button = SceneObject.Find(parts[0])!.Transform.Find(parts[1])!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);
    }
}
