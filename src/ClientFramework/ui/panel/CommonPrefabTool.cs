using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Asks the scripts once, through "UITool" "SetCommonPrefab", to fill its object from a shared template.</summary>
[LuaExposed]
public class CommonPrefabTool : Component
{
    [LuaMember] public bool needChange;
    [LuaMember] public string commonPrefabName = "";

    protected override void OnCreate()
    {
        if (!needChange || string.IsNullOrEmpty(commonPrefabName))
        {
            return;
        }
        needChange = false;
        Util.CallMethod("UITool", "SetCommonPrefab", commonPrefabName, SceneObject);
    }
}
