using Engine;

namespace ClientFramework;

/// <summary>
/// Debug panel of five buttons that empty the caches or ask the scripts' cache tool to build or drop
/// every role and effect. Content shows it by putting it on a scene object.
/// </summary>
public class Release : Component
{
    static readonly (float X, float Y, string Label, string? Func)[] Buttons =
    {
        (100, 100, "清理", null),
        (210, 100, "创建所有角色", "LoadAllRole"),
        (320, 100, "创建所有光效", "LoadAllEffect"),
        (210, 210, "销毁所有角色", "ReleaseAllRole"),
        (320, 210, "销毁所有光效", "ReleaseAllEffect"),
    };

    protected override void OnGui()
    {
        foreach (var (x, y, label, func) in Buttons)
        {
            if (!Gui.Button(new Rect(x, y, 100, 100), label))
                continue;
            try
            {
                if (func == null)
                    Util.ClearMemory();
                else
                    Util.CallMethod("CacheTool", func);
            }
            catch (Exception e)
            {
                // A failing script function must not take the other buttons of the pass with it.
                Log.Exception(e, "Release " + label);
            }
        }
    }
}
