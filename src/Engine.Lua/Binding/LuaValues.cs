using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>Value types that travel as plain tables.</summary>
public static class LuaValues
{
    internal static bool TryRead(IntPtr L, int idx, out object? value)
    {
        value = null;
        return false;
    }

    internal static bool TryPush(IntPtr L, object value) => false;
}
