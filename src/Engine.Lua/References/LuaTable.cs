/*
 * Each operation pushes the referenced table onto the host's Lua stack, works on it by relative
 * index and puts the stack back to its earlier height. The indexers only supply a delegate that
 * pushes the key; Get and Set do the rest. With a dead reference or an unusable host, reads give
 * null, zero or an empty list, and writes are dropped silently.
 */
using Engine.Lua.Binding;
using Engine.Lua.Interop;

namespace Engine.Lua;

/// <summary>A Lua table held by native code; reads and writes are raw (no metamethods).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(Hosting.LuaHost host, int reference) : base(host, reference)
    {
    }

    public object? this[string key]
    {
        get => Get(L => LuaStrings.Push(L, key));
        set => Set(L => LuaStrings.Push(L, key), value);
    }

    public object? this[long index]
    {
        get => Get(L => LuaApi.lua_pushinteger(L, index));
        set => Set(L => LuaApi.lua_pushinteger(L, index), value);
    }

    /// <summary>The raw length (#t without metamethods); 0 when released.</summary>
    public long Length
    {
        get
        {
            if (!IsAlive || !Host.Usable())
            {
                return 0;
            }
            IntPtr L = Host.State;
            // The result can be ignored because IsAlive was tested above; a dead reference would
            // push nothing and leave -1 on some other value.
            PushTo(L);
            long n = (long)LuaApi.lua_rawlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>The string and integer keys with their values.</summary>
    public List<KeyValuePair<object, object?>> Entries()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!IsAlive || !Host.Usable())
        {
            return list;
        }
        IntPtr L = Host.State;
        int top = LuaApi.lua_gettop(L);
        PushTo(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            // Text conversion is kept to real string keys, since Lua's own string conversion
            // changes a number key in place and would confuse lua_next. Other key types, such as
            // booleans, are skipped.
            object? key = LuaApi.lua_type(L, -2) switch
            {
                LuaApi.TString => LuaStrings.ToText(L, -2),
                LuaApi.TNumber => LuaConvert.ToObject(L, -2),
                _ => null,
            };
            if (key != null)
            {
                list.Add(new KeyValuePair<object, object?>(key, LuaConvert.ToObject(L, -1)));
            }
            // Pops the value alone: lua_next needs the key on top to find the following entry.
            LuaApi.Pop(L, 1);
        }
        LuaApi.lua_settop(L, top);
        return list;
    }

    /// <summary>
    /// pushKey must push exactly one value, so that the table sits at -2 for lua_rawget.
    /// </summary>
    private object? Get(Action<IntPtr> pushKey)
    {
        if (!IsAlive || !Host.Usable())
        {
            return null;
        }
        IntPtr L = Host.State;
        int top = LuaApi.lua_gettop(L);
        PushTo(L);
        pushKey(L);
        LuaApi.lua_rawget(L, -2);
        var v = LuaConvert.ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return v;
    }

    private void Set(Action<IntPtr> pushKey, object? value)
    {
        if (!IsAlive || !Host.Usable())
        {
            return;
        }
        IntPtr L = Host.State;
        int top = LuaApi.lua_gettop(L);
        PushTo(L);
        pushKey(L);
        LuaConvert.PushObject(L, value);
        // With the key at -2 and the value at -1, the table is at -3.
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }
}
