using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Lua.Binding;
using Engine.Lua.Interop;
using Engine.Lua.Modules;

namespace Engine.Lua.Hosting;

/// <summary>
/// The Lua 5.4 state the scripts run in: sandboxed standard libraries, the host's modules,
/// script files through a pluggable loader, the exposed types, calls by name and the frame driver.
/// Main thread only; one open host per process (opening one closes any other).
/// </summary>
public sealed unsafe class LuaHost : IScriptFrameDriver, IDisposable
{
    private static readonly string[] PreludeNames = ["traceback", "failed", "wrapSafe", "mkindex", "mknewindex", "mkstatic", "readonly"];
    private static readonly byte[] PreludeBytes = Encoding.UTF8.GetBytes(LuaPrelude.Code);

    private KeraLua.Lua? _lua;
    private IntPtr _L;
    private readonly Dictionary<string, int> _prelude = new(StringComparer.Ordinal);
    private int _tracebackRef = LuaApi.NoRef;
    private int _driverUpdate, _driverLate, _driverFixed, _driverEof, _driverCount;

    /// <summary>The open host, reached by native functions called from Lua.</summary>
    public static LuaHost? Active { get; private set; }

    /// <summary>Reads a script file by path ("Logic/Game.lua"); null when there is no such file.</summary>
    public Func<string, byte[]?>? ReadFile { get; set; }

    public bool IsOpen => _L != IntPtr.Zero;

    /// <summary>The main Lua thread; valid while open.</summary>
    public IntPtr State => _L;

    internal int Generation { get; private set; }

    /// <summary>The time limit new hosts take (seconds of one call from the engine into Lua; 0: no watchdog).</summary>
    public static double DefaultScriptTimeLimitSeconds { get; set; } = 5;

    /// <summary>The memory limit new hosts take, in bytes (0: none).</summary>
    public static long DefaultMemoryLimitBytes { get; set; } = 1L << 30;

    /// <summary>
    /// How long one call from the engine into Lua may run before the watchdog raises "script ran
    /// longer than N s" in it; 0 runs without the instruction-count hook. Read when the host opens.
    /// </summary>
    public double ScriptTimeLimitSeconds { get; set; } = DefaultScriptTimeLimitSeconds;

    /// <summary>Bytes the state may hold; an allocation past it is a Lua memory error; 0 keeps Lua's own allocator. Read when the host opens.</summary>
    public long MemoryLimitBytes { get; set; } = DefaultMemoryLimitBytes;

    private IntPtr _memoryAccount;

    internal LuaWatchdog? Watchdog { get; private set; }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        var previous = Active;
        if (previous != null && previous != this)
        {
            // One state per process: a host left open by an earlier runtime is closed for this one.
            if (previous.IsBusy)
            {
                throw new InvalidOperationException("another Lua host is running a script");
            }
            ScriptLog.Warning("a Lua host was still open; it is closed before a new one opens");
            previous.Close();
        }
        _lua = new KeraLua.Lua(openLibs: true);
        _L = _lua.Handle;
        _memoryAccount = MemoryLimitBytes > 0 ? LuaMemoryLimit.Install(_L, MemoryLimitBytes, MemoryBytes) : IntPtr.Zero;
        _thread = Environment.CurrentManagedThreadId;
        Generation++;
        Active = this;
        LuaHandles.Reset();
        try
        {
            RunPrelude();
            LuaApi.lua_createtable(_L, 0, 0);
            LuaApi.lua_createtable(_L, 0, 1);
            LuaStrings.Push(_L, "v");
            LuaStrings.RawSetField(_L, -2, "__mode");
            LuaApi.lua_setmetatable(_L, -2);
            LuaHandles.CacheRef = LuaApi.luaL_ref(_L, LuaApi.RegistryIndex);
            LuaApi.lua_settop(_L, 0);
            LuaBindings.Install(this);
            RunValuePrelude();
            LuaApi.lua_settop(_L, 0);
        }
        catch
        {
            Close();
            throw;
        }
    }

    private void RunPrelude()
    {
        IntPtr L = _L;
        fixed (byte* code = PreludeBytes)
        fixed (byte* name = "=prelude\0"u8)
        fixed (byte* mode = "t\0"u8)
        {
            if (LuaApi.luaL_loadbufferx(L, code, (nuint)PreludeBytes.Length, name, mode) != LuaApi.Ok)
            {
                throw new InvalidOperationException("Lua prelude failed to load: " + LuaStrings.ToText(L, -1));
            }
        }
        LuaApi.lua_createtable(L, 0, 9);
        PushNative(L, "log", &HostNatives.Log);
        PushNative(L, "overdue", &HostNatives.Overdue);
        PushNative(L, "arm", &HostNatives.Arm);
        PushNative(L, "enter", &HostNatives.Enter);
        PushNative(L, "leave", &HostNatives.Leave);
        if (ScriptTimeLimitSeconds > 0)
        {
            LuaStrings.Push(L, "script ran longer than " + ScriptTimeLimitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            LuaStrings.RawSetField(L, -2, "watchdog");
        }
        PushNative(L, "readfile", &HostNatives.ReadFile);
        PushNative(L, "cjson_encode", &CJsonCodec.Encode);
        PushNative(L, "cjson_decode", &CJsonCodec.Decode);
        PushNative(L, "cjson_cap", &CJsonCodec.Cap);
        LuaApi.lua_pushlightuserdata(L, null);
        LuaStrings.RawSetField(L, -2, "cjson_null");
        LuaApi.lua_pushlightuserdata(L, LuaGlue.ErrorMarker);
        if (LuaApi.PCall(L, 2, 1, 0) != LuaApi.Ok)
        {
            throw new InvalidOperationException("Lua prelude failed: " + LuaStrings.ToText(L, -1));
        }
        foreach (var n in PreludeNames)
        {
            LuaStrings.RawGetField(L, -1, Encoding.UTF8.GetBytes(n));
            _prelude[n] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
        _tracebackRef = _prelude["traceback"];
        // The prelude left its hook on; the hook function is what a failed method and the timer set later.
        IntPtr hook = LuaApi.lua_gethook(L);
        LuaApi.lua_sethook(L, IntPtr.Zero, 0, 0);
        LuaGlue.Attach(hook, _prelude["failed"]);
        if (ScriptTimeLimitSeconds > 0)
        {
            Watchdog = new LuaWatchdog(L, hook, ScriptTimeLimitSeconds);
        }
        LuaStrings.RawGetField(L, -1, "driver"u8);
        _driverUpdate = RefField(L, "update"u8);
        _driverLate = RefField(L, "late"u8);
        _driverFixed = RefField(L, "fixed"u8);
        _driverEof = RefField(L, "eof"u8);
        _driverCount = RefField(L, "count"u8);
        LuaApi.lua_settop(L, 0);
    }

    private static readonly byte[] ValuePreludeBytes = Encoding.UTF8.GetBytes(LuaValuePrelude.Code);

    private void RunValuePrelude()
    {
        IntPtr L = _L;
        fixed (byte* code = ValuePreludeBytes)
        fixed (byte* name = "=values\0"u8)
        fixed (byte* mode = "t\0"u8)
        {
            if (LuaApi.luaL_loadbufferx(L, code, (nuint)ValuePreludeBytes.Length, name, mode) != LuaApi.Ok)
            {
                throw new InvalidOperationException("Lua value prelude failed to load: " + LuaStrings.ToText(L, -1));
            }
        }
        if (LuaApi.PCall(L, 0, 1, 0) != LuaApi.Ok)
        {
            throw new InvalidOperationException("Lua value prelude failed: " + LuaStrings.ToText(L, -1));
        }
        LuaValues.Vector2Mt = RefField(L, "Vector2"u8);
        LuaValues.Vector3Mt = RefField(L, "Vector3"u8);
        LuaValues.Vector4Mt = RefField(L, "Vector4"u8);
        LuaValues.ColorMt = RefField(L, "Color"u8);
        LuaValues.QuaternionMt = RefField(L, "Quaternion"u8);
        LuaApi.Pop(L, 1);
    }

    private static int RefField(IntPtr L, ReadOnlySpan<byte> name)
    {
        LuaStrings.RawGetField(L, -1, name);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private static void PushNative(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_pushcclosure(L, fn, 0);
        LuaStrings.RawSetField(L, -2, name);
    }

    private int _thread;

    /// <summary>Open, and called on the thread that opened it: a state touched from two threads would corrupt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Usable() => _L != IntPtr.Zero && (Environment.CurrentManagedThreadId == _thread || WrongThread());

    private static bool WrongThread()
    {
        ScriptLog.Error("the Lua state was called from another thread; the call was skipped (post it to the main thread)");
        return false;
    }

    /// <summary>True while a call into the state is running (a script that calls back into native code).</summary>
    public bool IsBusy => _depth > 0;

    /// <summary>
    /// True on the main thread while a script runs: native code reached now was called, directly or
    /// through others, by a script, and what it was handed may come from downloaded code.
    /// </summary>
    public static bool InScriptCall => Active is { IsBusy: true } h && Environment.CurrentManagedThreadId == h._thread;

    private int _depth;

    /// <summary>Closes the state; every reference made from it goes dead. Closing twice is harmless.</summary>
    public void Close()
    {
        if (_lua == null)
        {
            return;
        }
        if (_depth > 0)
        {
            // Closing under a running script would free the stack it runs on.
            throw new InvalidOperationException("the Lua state cannot be closed from inside a script call");
        }
        try
        {
            Watchdog?.Dispose();
            Watchdog = null;
            _lua.Close();
        }
        finally
        {
            LuaMemoryLimit.Release(_memoryAccount);
            _memoryAccount = IntPtr.Zero;
            _lua = null;
            _L = IntPtr.Zero;
            _checkedHeight = 0;
            _prelude.Clear();
            _paths.Clear();
            _lastPath = null;
            _lastParts = null;
            Generation++;
            LuaHandles.Reset();
            LuaValues.Reset();
            LuaBindings.Clear();
            LuaGlue.Attach(IntPtr.Zero, LuaApi.NoRef);
            if (Active == this)
            {
                Active = null;
            }
        }
    }

    public void Dispose() => Close();

    // ---- running code -------------------------------------------------------------------

    /// <summary>Runs a chunk of text; its results, or null when the host is closed. A script error raises <see cref="LuaScriptException"/> after logging.</summary>
    public object?[]? DoString(string code, string chunkName = "chunk")
    {
        if (!Usable())
        {
            return null;
        }
        var bytes = Encoding.UTF8.GetBytes(code);
        var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        int status;
        fixed (byte* c = bytes)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
        {
            byte dummy = 0;
            status = LuaApi.luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)bytes.Length, n, mode);
        }
        if (status != LuaApi.Ok)
        {
            return Fail(L, top, raise: true);
        }
        return Protected(L, top, 0, 0, raise: true);
    }

    /// <summary>Runs a script file read through the loader ("Main.lua", "Logic/Game").</summary>
    public object?[]? DoFile(string fileName)
    {
        if (!Usable())
        {
            return null;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.PushGlobals(L);
        LuaStrings.RawGetField(L, -1, "dofile"u8);
        LuaApi.Remove(L, -2);
        LuaStrings.Push(L, fileName);
        return Protected(L, top, 0, 1, raise: true);
    }

    /// <summary>
    /// Calls a function by its dotted name ("Game.OnInitOK"), found by table lookup from the globals.
    /// Null (after a log line) when there is no such function or the host is closed; a script error
    /// raises <see cref="LuaScriptException"/> after logging.
    /// </summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args) =>
        CallFunction(dottedName, (ReadOnlySpan<object?>)args);

    /// <summary>The same call; arguments written out at the call site take no array from the heap.</summary>
    public object?[]? CallFunction(string dottedName, params ReadOnlySpan<object?> args)
    {
        if (!Usable())
        {
            return null;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        var parts = PathParts(L, dottedName);
        if (parts == null)
        {
            return Missing(dottedName);
        }
        int n = args.Length;
        // Handler, globals, one slot per part (the tables stay under the function), the arguments.
        EnsureStack(L, top + parts.Length + n + 4);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        if (!PushByPath(L, parts))
        {
            LuaApi.lua_settop(L, top);
            return Missing(dottedName);
        }
        for (int i = 0; i < n; i++)
        {
            LuaConvert.PushObject(L, args[i]);
        }
        return Protected(L, top, parts.Length, n, raise: true);
    }

    private static object?[]? Missing(string dottedName)
    {
        ScriptLog.Warning("Lua function " + dottedName + " does not exist");
        return null;
    }

    /// <summary>A reference to a function by dotted name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        if (!Usable())
        {
            return null;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        var parts = PathParts(L, dottedName);
        if (parts == null)
        {
            return null;
        }
        EnsureStack(L, top + parts.Length + 2);
        if (!PushByPath(L, parts))
        {
            LuaApi.lua_settop(L, top);
            return null;
        }
        var f = new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        LuaApi.lua_settop(L, top);
        return f;
    }

    /// <summary>A global's value (tables and functions as references).</summary>
    public object? GetGlobal(string name)
    {
        if (!Usable())
        {
            return null;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.PushGlobals(L);
        LuaStrings.Push(L, name);
        LuaApi.lua_rawget(L, -2);
        var v = LuaConvert.ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        if (!Usable())
        {
            return;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.PushGlobals(L);
        LuaConvert.PushObject(L, value);
        LuaStrings.RawSetField(L, -2, name);
        LuaApi.lua_settop(L, top);
    }

    internal object?[]? CallReference(LuaFunction f, object?[]? args, bool raise)
    {
        if (!Usable())
        {
            return null;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        f.PushTo(L);
        return PushArgsAndCall(L, top, args, raise);
    }

    private object?[]? PushArgsAndCall(IntPtr L, int top, object?[]? args, bool raise)
    {
        int n = args?.Length ?? 0;
        EnsureStack(L, top + n + 4);
        for (int i = 0; i < n; i++)
        {
            LuaConvert.PushObject(L, args![i]);
        }
        return Protected(L, top, 0, n, raise);
    }

    // The height the main thread's stack is known to hold outside any call: its base frame only grows
    // (lua_checkstack raises it, a shrink keeps it), so a call within it needs no check, which costs a
    // full native transition. Inside a script call the running frame is a different one: always checked.
    private int _checkedHeight;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureStack(IntPtr L, int height)
    {
        if (_depth != 0 || height > _checkedHeight)
        {
            CheckStack(L, height);
        }
    }

    private void CheckStack(IntPtr L, int height)
    {
        int top = LuaApi.lua_gettop(L);
        if (LuaApi.lua_checkstack(L, height - top) != 0 && _depth == 0 && height > _checkedHeight)
        {
            _checkedHeight = height;
        }
    }

    /// <summary>Stack: [top+1] = traceback handler, <paramref name="below"/> values the call leaves alone, then the function and nargs arguments.</summary>
    private object?[]? Protected(IntPtr L, int top, int below, int nargs, bool raise)
    {
        int status;
        var watchdog = Watchdog;
        bool outermost = _depth == 0;
        if (outermost)
        {
            watchdog?.Arm();
        }
        else
        {
            watchdog?.EnterMain();
        }
        _depth++;
        try
        {
            status = LuaApi.PCall(L, nargs, LuaApi.MultRet, top + 1);
        }
        finally
        {
            _depth--;
            if (outermost)
            {
                watchdog?.Disarm();
            }
            else
            {
                watchdog?.Leave(L);
            }
        }
        if (status != LuaApi.Ok)
        {
            return Fail(L, top, raise);
        }
        int first = top + 2 + below;
        int count = LuaApi.lua_gettop(L) - (first - 1);
        if (count == 0)
        {
            LuaApi.lua_settop(L, top);
            return Array.Empty<object?>();
        }
        var results = new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = LuaConvert.ToObject(L, first + i);
        }
        LuaApi.lua_settop(L, top);
        return results;
    }

    private static object?[]? Fail(IntPtr L, int top, bool raise)
    {
        string text = LuaStrings.ToText(L, -1) ?? "(error object is not a string)";
        LuaApi.lua_settop(L, top);
        string trace = "";
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            trace = text[(cut + 1)..];
            text = text[..cut];
        }
        ScriptLog.Exception("LuaException: " + text, trace);
        if (raise)
        {
            throw new LuaScriptException(text, trace);
        }
        return null;
    }

    // Dotted names recur (the same handlers every frame): their parts are kept as Lua strings in the
    // registry, so a lookup pushes them without making a string each time.
    private readonly Dictionary<string, int[]?> _paths = new(StringComparer.Ordinal);

    private string? _lastPath;
    private int[]? _lastParts;

    // Callers mostly pass the same string object again: that needs no hashing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int[]? PathParts(IntPtr L, string dottedName) =>
        ReferenceEquals(dottedName, _lastPath) ? _lastParts : FindPathParts(L, dottedName);

    private int[]? FindPathParts(IntPtr L, string dottedName)
    {
        if (string.IsNullOrEmpty(dottedName))
        {
            return null;
        }
        if (_paths.TryGetValue(dottedName, out var parts))
        {
            _lastPath = dottedName;
            _lastParts = parts;
            return parts;
        }
        var split = dottedName.Split('.');
        if (_paths.Count >= 4096)
        {
            ForgetPaths(L);
        }
        parts = null;
        if (split.Length > 0 && !split.Any(p => p.Length == 0))
        {
            parts = new int[split.Length];
            for (int i = 0; i < split.Length; i++)
            {
                LuaStrings.Push(L, split[i]);
                parts[i] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            }
        }
        _paths[dottedName] = parts;
        _lastPath = dottedName;
        _lastParts = parts;
        return parts;
    }

    private void ForgetPaths(IntPtr L)
    {
        _lastPath = null;
        _lastParts = null;
        foreach (var refs in _paths.Values)
        {
            foreach (int r in refs ?? [])
            {
                LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
            }
        }
        _paths.Clear();
    }

    /// <summary>
    /// Pushes the globals, each table on the way, and on top the function; false when a part is not a
    /// table or the last is not a function. The tables stay: trimming them would cost two more native calls.
    /// </summary>
    private static bool PushByPath(IntPtr L, int[] parts)
    {
        LuaApi.PushGlobals(L);
        int last = parts.Length - 1;
        for (int i = 0; i < last; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, parts[i]);
            if (LuaApi.lua_rawget(L, -2) != LuaApi.TTable)
            {
                return false;
            }
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, parts[last]);
        return LuaApi.lua_rawget(L, -2) == LuaApi.TFunction;
    }

    // ---- memory -----------------------------------------------------------------------------

    /// <summary>Bytes in use by the state; 0 when closed.</summary>
    public long MemoryBytes => _lua == null ? 0 : (long)_lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024 + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);

    /// <summary>Bytes in use, saturated at int.MaxValue for callers that take an int.</summary>
    public int MemoryBytesInt => (int)Math.Min(MemoryBytes, int.MaxValue);

    public void FullGc() => _lua?.GarbageCollector(KeraLua.LuaGC.Collect, 0);

    // ---- frame driver ------------------------------------------------------------------

    public void Update(float deltaTime, float unscaledDeltaTime, double gameTime) =>
        Drive(_driverUpdate, deltaTime, unscaledDeltaTime, gameTime);

    public void LateUpdate() => Drive(_driverLate);

    public void FixedUpdate(float fixedDeltaTime, double fixedTime) => Drive(_driverFixed, fixedDeltaTime, fixedTime);

    public void EndOfFrame() => Drive(_driverEof);

    /// <summary>Coroutines started with Wait.wrap that have not finished.</summary>
    public int RunningCoroutines
    {
        get
        {
            if (!IsOpen)
            {
                return 0;
            }
            IntPtr L = _L;
            int top = LuaApi.lua_gettop(L);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _driverCount);
            int n = LuaApi.PCall(L, 0, 1, 0) == LuaApi.Ok ? (int)LuaApi.lua_tointegerx(L, -1, null) : 0;
            LuaApi.lua_settop(L, top);
            return n;
        }
    }

    private void Drive(int fnRef, params double[] args)
    {
        if (!Usable())
        {
            return;
        }
        IntPtr L = _L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, fnRef);
        foreach (var a in args)
        {
            LuaApi.lua_pushnumber(L, a);
        }
        Protected(L, top, 0, args.Length, raise: false);
    }

    // ---- for the binding layer ----------------------------------------------------------

    internal byte[]? ReadScript(string path)
    {
        var reader = ReadFile;
        if (reader == null)
        {
            return null;
        }
        try
        {
            return reader(path);
        }
        catch (Exception e)
        {
            ScriptLog.Exception(e, "reading script " + path);
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushPrelude(string name) => LuaApi.lua_rawgeti(_L, LuaApi.RegistryIndex, _prelude[name]);

    internal void CallPrelude(int nargs, int nresults)
    {
        if (LuaApi.PCall(_L, nargs, nresults, 0) != LuaApi.Ok)
        {
            throw new InvalidOperationException("Lua host set-up failed: " + LuaStrings.ToText(_L, -1));
        }
    }
}
