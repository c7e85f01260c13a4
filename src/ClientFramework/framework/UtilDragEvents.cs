using Engine;
using Engine.Lua;

namespace ClientFramework;

public static partial class Util
{
    /// <summary>
    /// Gets or adds the object's drag relay (with an empty argument list) and points it at the
    /// function: every drag start, step and end then calls it. A second call replaces the function
    /// (the old one is released) and keeps the first call's arguments.
    /// </summary>
    public static void AddDragEvent(SceneObject? obj, LuaFunction? drag)
    {
        var d = UIEventDrag.Get(obj, Array.Empty<object?>());
        if (d == null)
        {
            return;
        }
        var old = d.onDrag;
        d.onDrag = drag;
        if (old != null && !ReferenceEquals(old, drag))
        {
            old.Release();
        }
    }
}
