/*
 * Keeps the exposed .NET types and builds their Lua side in the open state. Register records a
 * binding for the life of the process, and Install replays the recorded bindings into a new state.
 * A class gets an instance metatable, kept as a registry reference, and a global table; enums and
 * static types get only the global. MetatableFor then finds the metatable for an object's runtime
 * type by walking its base types. References belong to one state, so Install and Clear drop them
 * while the bindings stay.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>
/// The registry of exposed types. Generated glue fills it from module initializers; the host
/// installs every registered type into each state it opens. Scripts reach these types and nothing else.
/// </summary>
public static unsafe class LuaBindings
{
    private static readonly Dictionary<string, LuaTypeBinding> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, LuaTypeBinding> s_byType = new();
    /// <summary>
    /// Registration order, which is also the order of installation; Register keeps it in step with
    /// the two dictionaries.
    /// </summary>
    private static readonly List<LuaTypeBinding> s_order = new();

    // Per open state.
    private static readonly Dictionary<Type, int> s_metatables = new();
    /// <summary>
    /// These hold luaL_ref numbers, not tables. A number means something only in the state that
    /// issued it.
    /// </summary>
    private static readonly Dictionary<Type, int> s_methods = new();
    private static readonly Dictionary<Type, int> s_getters = new();
    private static readonly Dictionary<Type, int> s_setters = new();
    /// <summary>
    /// Caches MetatableFor results per runtime type, including misses stored as NoRef.
    /// </summary>
    private static readonly Dictionary<Type, int> s_resolved = new();
    private static LuaHost? s_installedIn;

    public static void Register(LuaTypeBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (s_byType.ContainsKey(binding.Type))
        {
            return;
        }
        if (s_byName.TryGetValue(binding.LuaName, out var other))
        {
            // Registration runs in module initializers, which must not throw: the first binding keeps the name.
            Log.Error($"Lua name '{binding.LuaName}' is bound twice ({other.Type.FullName}, {binding.Type.FullName}); the second is skipped");
            return;
        }
        s_byName[binding.LuaName] = binding;
        s_byType[binding.Type] = binding;
        s_order.Add(binding);
        var host = s_installedIn;
        // An assembly loaded while a state is open registers late, so its type is installed at
        // once instead of waiting for the next Install.
        if (host != null && host.IsOpen)
        {
            InstallOne(host, binding);
        }
    }

    /// <summary>
    /// This is the live list, not a copy, so later registrations show up in it.
    /// </summary>
    public static IReadOnlyList<LuaTypeBinding> All => s_order;

    /// <summary>An exposed type by its script name; null for any name that is not exposed.</summary>
    public static Type? FindType(string luaName) => s_byName.TryGetValue(luaName, out var b) ? b.Type : null;

    public static bool IsExposed(Type type) => s_byType.ContainsKey(type);

    /// <summary>
    /// What scripts reach of an exposed type, as its names in ordinal order: "new" for a constructor,
    /// "Name!" for a value scripts may also set, the value names of an enum. Null for a name that is not exposed.
    /// </summary>
    public static IReadOnlyList<string>? SurfaceOf(string luaName)
    {
        if (!s_byName.TryGetValue(luaName, out var b))
        {
            return null;
        }
        if (b.Kind == LuaTypeKind.Enum)
        {
            return b.EnumValues.Select(v => v.Key).OrderBy(n => n, StringComparer.Ordinal).ToList();
        }
        var settable = b.Setters.Concat(b.StaticSetters).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        // Sorting happens before "!" is added, and "new" goes in front of the sorted names. A
        // constructor, a method Hide and a settable Speed give "new", "Hide", "Speed!".
        var names = b.Methods.Concat(b.StaticMethods).Concat(b.Getters).Concat(b.StaticGetters).Concat(b.Setters).Concat(b.StaticSetters)
            .Select(e => e.Name).Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => settable.Contains(n) ? n + "!" : n);
        return (b.Constructor != IntPtr.Zero ? new[] { "new" } : []).Concat(names).ToList();
    }

    /// <summary>The script name of an exposed type, or null.</summary>
    public static string? ScriptNameOf(Type type) => s_byType.TryGetValue(type, out var b) ? b.LuaName : null;

    /// <summary>An exposed type by its full .NET name ("Namespace.Class"); null for any other.</summary>
    public static Type? FindTypeByFullName(string fullName)
    {
        foreach (var b in s_order)
        {
            if (b.Type.FullName == fullName)
            {
                return b.Type;
            }
        }
        return null;
    }

    /// <summary>
    /// Falls back to the nearest exposed ancestor: an unexposed subclass of a type bound as "Door"
    /// is also called "Door".
    /// </summary>
    internal static string LuaNameOf(Type t)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            if (s_byType.TryGetValue(x, out var b))
            {
                return b.LuaName;
            }
        }
        return "userdata";
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int MetatableFor(Type t)
    {
        if (s_resolved.TryGetValue(t, out int mt))
        {
            return mt;
        }
        return Resolve(t);
    }

    private static int Resolve(Type t)
    {
        int mt = LuaApi.NoRef;
        for (var x = t; x != null; x = x.BaseType)
        {
            if (s_metatables.TryGetValue(x, out mt))
            {
                break;
            }
            // A failed TryGetValue sets mt to 0, which is not NoRef, so the miss value must be
            // restored before the next step or the end of the walk.
            mt = LuaApi.NoRef;
        }
        s_resolved[t] = mt;
        return mt;
    }

    internal static void Install(LuaHost host)
    {
        // Must come first: leftover references would make InstallOne take classes as already
        // installed and skip them.
        Clear();
        s_installedIn = host;
        // Walks a copy because a Register call during the loop would append to s_order and break
        // the enumeration.
        foreach (var b in s_order.ToArray())
        {
            InstallOne(host, b);
        }
    }

    /// <summary>
    /// Forgets the references without releasing them in Lua. The bindings themselves remain for the
    /// next Install.
    /// </summary>
    internal static void Clear()
    {
        s_metatables.Clear();
        s_methods.Clear();
        s_getters.Clear();
        s_setters.Clear();
        s_resolved.Clear();
        s_installedIn = null;
    }

    private static void InstallOne(LuaHost host, LuaTypeBinding b)
    {
        // Classes are recognised by their metatable reference, enums and static types by their
        // global. This lets a base be installed early by a derived class and then skipped when the
        // loop reaches it.
        if (s_metatables.ContainsKey(b.Type) || (b.Kind != LuaTypeKind.Class && IsInstalledStatic(host, b)))
        {
            return;
        }
        IntPtr L = host.State;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 16);
        try
        {
            switch (b.Kind)
            {
                case LuaTypeKind.Enum:
                    InstallEnum(host, L, b);
                    break;
                case LuaTypeKind.Static:
                    InstallClassTable(host, L, b);
                    break;
                default:
                    // The base goes first because Inherit needs its table references. If Derived
                    // was registered before Base, installing Derived installs Base on the way.
                    if (NearestRegistered(b.BaseType) is { } baseBinding)
                    {
                        InstallOne(host, baseBinding);
                    }
                    InstallInstanceSide(host, L, b);
                    InstallClassTable(host, L, b);
                    break;
            }
        }
        finally
        {
            // Restores the stack height even when a step throws, so the install steps need not
            // clean up after a failure.
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Skips unregistered ancestors, and registered ones that are not of kind Class, since those
    /// have no instance tables to inherit from.
    /// </summary>
    private static LuaTypeBinding? NearestRegistered(Type? t)
    {
        for (; t != null; t = t.BaseType)
        {
            if (s_byType.TryGetValue(t, out var b) && b.Kind == LuaTypeKind.Class)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// Any non-nil global under the script name counts as installed. The pop removes both the value
    /// and the globals table.
    /// </summary>
    private static bool IsInstalledStatic(LuaHost host, LuaTypeBinding b)
    {
        IntPtr L = host.State;
        LuaApi.PushGlobals(L);
        LuaStrings.Push(L, b.LuaName);
        int t = LuaApi.lua_rawget(L, -2);
        LuaApi.Pop(L, 2);
        return t != LuaApi.TNil;
    }

    private static void InstallEnum(LuaHost host, IntPtr L, LuaTypeBinding b)
    {
        LuaApi.lua_createtable(L, 0, b.EnumValues.Length);
        foreach (var kv in b.EnumValues)
        {
            LuaApi.lua_pushinteger(L, kv.Value);
            LuaStrings.RawSetField(L, -2, kv.Key);
        }
        host.PushPrelude("readonly");
        // The function was pushed after the table, so it is moved below it: a call needs the
        // function first, then its arguments.
        LuaApi.Insert(L, -2);
        LuaStrings.Push(L, b.LuaName);
        host.CallPrelude(2, 1);
        SetGlobal(L, b.LuaName);
    }

    /// <summary>
    /// Builds the method, getter and setter tables, then the metatable that uses them. Each
    /// luaL_ref pops its table, so the tables must be fetched again by reference below.
    /// </summary>
    private static void InstallInstanceSide(LuaHost host, IntPtr L, LuaTypeBinding b)
    {
        var nearest = NearestRegistered(b.BaseType);
        Type? baseType = nearest != null && s_methods.ContainsKey(nearest.Type) ? nearest.Type : null;

        // Methods go in bare: a failed one raises through the return hook (see LuaGlue.Returned).
        PushRawTable(L, b.Methods);
        Inherit(L, baseType, s_methods);
        s_methods[b.Type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        PushRawTable(L, b.Getters);
        Inherit(L, baseType, s_getters);
        s_getters[b.Type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        PushRawTable(L, b.Setters);
        Inherit(L, baseType, s_setters);
        s_setters[b.Type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        // Six slots, one for each metatable field set below.
        LuaApi.lua_createtable(L, 0, 6);
        if (HasGetters(b))
        {
            host.PushPrelude("mkindex");
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s_methods[b.Type]);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s_getters[b.Type]);
            host.CallPrelude(2, 1);
        }
        else
        {
            // Without values to read, a method lookup is a plain table lookup, with no Lua call in between.
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s_methods[b.Type]);
        }
        LuaStrings.RawSetField(L, -2, "__index");

        host.PushPrelude("mknewindex");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s_setters[b.Type]);
        LuaStrings.Push(L, b.LuaName);
        host.CallPrelude(2, 1);
        LuaStrings.RawSetField(L, -2, "__newindex");

        LuaApi.lua_pushcclosure(L, &HandleToString, 0);
        LuaStrings.RawSetField(L, -2, "__tostring");
        LuaApi.lua_pushcclosure(L, &HandleCollect, 0);
        LuaStrings.RawSetField(L, -2, "__gc");
        LuaStrings.Push(L, b.LuaName);
        LuaStrings.RawSetField(L, -2, "__name");
        // With __metatable set to false, getmetatable on a handle returns false instead of this
        // table.
        LuaApi.lua_pushboolean(L, 0);
        LuaStrings.RawSetField(L, -2, "__metatable");
        s_metatables[b.Type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        // Cached answers may now be stale. If C derives from B and B from A, C may have resolved
        // to A's metatable before B was installed.
        s_resolved.Clear();
    }

    /// <summary>
    /// Checks ancestors too: a class with no getters of its own still needs the getter-aware
    /// __index when it inherits one.
    /// </summary>
    private static bool HasGetters(LuaTypeBinding? b)
    {
        for (; b != null; b = NearestRegistered(b.BaseType))
        {
            if (b.Getters.Length > 0)
            {
                return true;
            }
        }
        return false;
    }

    private static void InstallClassTable(LuaHost host, IntPtr L, LuaTypeBinding b)
    {
        host.PushPrelude("mkstatic");
        PushRawTable(L, b.StaticMethods);
        PushRawTable(L, b.StaticGetters);
        PushRawTable(L, b.StaticSetters);
        if (b.Constructor != IntPtr.Zero)
        {
            LuaApi.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)b.Constructor, 0);
        }
        else
        {
            // Nil holds the constructor's place so that the name stays the fifth argument.
            LuaApi.lua_pushnil(L);
        }
        LuaStrings.Push(L, b.LuaName);
        host.CallPrelude(5, 1);
        SetGlobal(L, b.LuaName);
    }

    /// <summary>
    /// Leaves the new table on top of the stack. Each Function must be the address of a cdecl
    /// function taking the Lua state and returning an int.
    /// </summary>
    private static void PushRawTable(IntPtr L, LuaMemberEntry[] entries)
    {
        LuaApi.lua_createtable(L, 0, entries.Length);
        foreach (var m in entries)
        {
            LuaApi.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0);
            LuaStrings.RawSetField(L, -2, m.Name);
        }
    }

    /// <summary>
    /// Expects the derived table on top and leaves it there. A key missing from it is looked up in
    /// the base table, which may chain on to its own base; raw reads do not follow this chain.
    /// </summary>
    private static void Inherit(IntPtr L, Type? baseType, Dictionary<Type, int> tables)
    {
        if (baseType == null)
        {
            return;
        }
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, tables[baseType]);
        LuaStrings.RawSetField(L, -2, "__index");
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Pops the value on top of the stack and stores it under the name. Insert swaps it above the
    /// globals table, where a field set expects it.
    /// </summary>
    private static void SetGlobal(IntPtr L, string name)
    {
        LuaApi.PushGlobals(L);
        LuaApi.Insert(L, -2);
        LuaStrings.RawSetField(L, -2, name);
        LuaApi.Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HandleToString(IntPtr L)
    {
        try
        {
            var raw = LuaHandles.Raw(L, 1);
            // The destroyed case must precede the plain EngineObject case, so a dead object yields
            // its type name, as in "Door (destroyed)", and its Name is not read.
            string text = raw switch
            {
                null => "userdata",
                EngineObject e when !e.IsAlive => LuaNameOf(raw.GetType()) + " (destroyed)",
                EngineObject e => e.Name,
                _ => LuaNameOf(raw.GetType()),
            };
            LuaStrings.Push(L, text);
            return 1;
        }
        catch (Exception e)
        {
            ScriptLog.Exception(e, "tostring");
            LuaStrings.Push(L, "userdata");
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HandleCollect(IntPtr L)
    {
        try
        {
            LuaHandles.Collect(L, 1);
        }
        catch (Exception e)
        {
            ScriptLog.Exception(e, "__gc");
        }
        return 0;
    }
}
