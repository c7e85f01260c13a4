using System.Runtime.CompilerServices;
using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>
/// One userdata per live native object: the userdata holds a slot into a managed table, and a
/// weak Lua table caches the userdata by slot so the same object always reads as the same handle.
/// </summary>
public static unsafe class LuaHandles
{
    internal const int Magic = 0x4C4F424A;

    internal struct Box
    {
        public int Magic;
        public int Slot;
    }

    private static object?[] s_objects = new object?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;
    private static readonly Dictionary<object, int> s_slots = new(ReferenceEqualityComparer.Instance);
    internal static int CacheRef = LuaApi.NoRef;

    public static int LiveCount => s_slots.Count;

    internal static void Reset()
    {
        Array.Clear(s_objects);
        s_free.Clear();
        s_slots.Clear();
        s_next = 1;
        CacheRef = LuaApi.NoRef;
    }

    /// <summary>Pushes the handle of obj with the given metatable (registry reference).</summary>
    internal static void Push(IntPtr L, object obj, int metatableRef)
    {
        if (s_slots.TryGetValue(obj, out int slot))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, CacheRef);
            if (LuaApi.lua_rawgeti(L, -1, slot) == LuaApi.TUserData)
            {
                LuaApi.Remove(L, -2);
                return;
            }
            LuaApi.Pop(L, 2);
        }
        slot = s_free.Count > 0 ? s_free.Pop() : s_next++;
        if (slot >= s_objects.Length)
        {
            Array.Resize(ref s_objects, s_objects.Length * 2);
        }
        s_objects[slot] = obj;
        s_slots[obj] = slot;
        var box = (Box*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Magic = Magic;
        box->Slot = slot;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatableRef);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, CacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, slot);
        LuaApi.Pop(L, 1);
    }

    /// <summary>The object behind a handle at idx, destroyed objects included; null when idx holds no handle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Raw(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData)
        {
            return null;
        }
        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box == null || box->Magic != Magic)
        {
            return null;
        }
        int slot = box->Slot;
        var objects = s_objects;
        return (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    /// <summary>The object behind a handle; a destroyed engine object reads as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Get(IntPtr L, int idx)
    {
        var o = Raw(L, idx);
        if (o is EngineObject e && !e.IsAlive)
        {
            return null;
        }
        return o;
    }

    public static bool IsDestroyedHandle(IntPtr L, int idx) => Raw(L, idx) is EngineObject e && !e.IsAlive;

    internal static void Collect(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData)
        {
            return;
        }
        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box == null || box->Magic != Magic)
        {
            return;
        }
        int slot = box->Slot;
        box->Magic = 0;
        if ((uint)slot >= (uint)s_objects.Length || s_objects[slot] == null)
        {
            return;
        }
        var obj = s_objects[slot]!;
        if (s_slots.TryGetValue(obj, out int current) && current == slot)
        {
            s_slots.Remove(obj);
        }
        s_objects[slot] = null;
        s_free.Push(slot);
    }
}
