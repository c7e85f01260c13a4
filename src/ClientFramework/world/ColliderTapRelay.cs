using System.Runtime.CompilerServices;
using Engine;
using Engine.Lua;
using Engine.Templates;

namespace ClientFramework;

/// <summary>
/// Hands its object's collider press and release to the functions "OnColliderPress" and "OnColliderRelease"
/// of the Lua module <see cref="moduleName"/>, found by name in the script tables, with the object and the
/// world point hit (x, y, z). With no module named it forwards nothing.
/// </summary>
[LuaExposed]
public class ColliderTapRelay : Component
{
    [LuaMember] public string moduleName = "";

#pragma warning disable CA2255 // scenes may name it before any is created in code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTemplate() =>
        ComponentSchemas.Register<ColliderTapRelay>().Field<string>("moduleName", (c, v) => c.moduleName = v ?? "");

    [Message]
    public void OnColliderPress(RaycastHit hit) => Forward("OnColliderPress", hit);

    [Message]
    public void OnColliderRelease(RaycastHit hit) => Forward("OnColliderRelease", hit);

    private void Forward(string function, RaycastHit hit)
    {
        if (string.IsNullOrEmpty(moduleName))
        {
            return;
        }
        Util.CallMethod(moduleName, function, SceneObject, hit.Point.X, hit.Point.Y, hit.Point.Z);
    }
}
