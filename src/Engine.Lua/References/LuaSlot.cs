using Engine.Lua.Binding;

namespace Engine.Lua;

/// <summary>
/// A field that holds a script's function or value: setting a new one lets go of the old hold, so
/// a component that is handed callbacks again and again keeps only the last.
/// </summary>
public static class LuaSlot
{
    public static void Replace<T>(ref T? field, T? value) where T : LuaReference
    {
        var old = field;
        field = value;
        if (old != null && !ReferenceEquals(old, value))
        {
            old.Release();
        }
    }

    /// <summary>The same for a delegate slot, which may wrap a script function.</summary>
    public static void ReplaceCallback<T>(ref T? slot, T? value) where T : Delegate
    {
        var old = slot;
        slot = value;
        if (old != null && !ReferenceEquals(old, value))
        {
            LuaCallbacks.Release(old);
        }
    }
}
