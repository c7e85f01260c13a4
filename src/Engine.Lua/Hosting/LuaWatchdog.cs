using System.Diagnostics;
using Engine.Lua.Interop;

namespace Engine.Lua.Hosting;

/// <summary>
/// Stops a call from the engine into Lua that runs past its time. A count hook left on all the time
/// would slow every instruction; instead a background thread waits for the deadline and only then
/// puts a count hook on the Lua thread that is running (lua_sethook is the one call Lua allows from
/// outside, as its own interrupt handler does). The hook, a Lua function set up by the prelude for
/// every thread, raises "script ran longer than N s" on each instruction until the call has unwound.
/// Which thread runs is told by the prelude around every resume; every thread named here is held by a
/// registry reference until the engine call ends, so the timer never sees a freed one.
/// </summary>
internal sealed class LuaWatchdog : IDisposable
{
    private const int MaskCount = 1 << 3;

    private readonly IntPtr _main;
    private readonly IntPtr _hook;
    private readonly long _budget;
    private readonly object _gate = new();
    private readonly Stack<(IntPtr State, int Ref)> _outer = new();
    private readonly Thread _thread;
    private IntPtr _current;
    private int _currentRef = LuaApi.NoRef;
    private long _deadline;
    private bool _fired, _closed;

    public LuaWatchdog(IntPtr main, IntPtr hook, double seconds)
    {
        _main = main;
        _hook = hook;
        _budget = (long)(seconds * Stopwatch.Frequency);
        _current = main;
        _thread = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
        _thread.Start();
    }

    /// <summary>The running call has passed its time (asked by the hook).</summary>
    public bool Overdue
    {
        get
        {
            long d = Volatile.Read(ref _deadline);
            return d != 0 && Stopwatch.GetTimestamp() > d;
        }
    }

    /// <summary>A fresh budget from now: an engine call starts, or the driver calls the next script callback.</summary>
    public void Arm()
    {
        lock (_gate)
        {
            Volatile.Write(ref _deadline, Stopwatch.GetTimestamp() + _budget);
            _fired = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The engine call has ended: no deadline, the main thread runs, every held thread is let go.</summary>
    public void Disarm()
    {
        lock (_gate)
        {
            Volatile.Write(ref _deadline, 0);
            _fired = false;
            while (_outer.Count > 0)
            {
                Release(_main);
                (_current, _currentRef) = _outer.Pop();
            }
            Release(_main);
            _current = _main;
            _currentRef = LuaApi.NoRef;
        }
        LuaApi.lua_sethook(_main, IntPtr.Zero, 0, 0);
    }

    /// <summary>A resume begins: the thread at <paramref name="index"/> of <paramref name="L"/>'s stack runs until <see cref="Leave"/>.</summary>
    public void Enter(IntPtr L, int index)
    {
        IntPtr co = LuaApi.lua_tothread(L, index);
        if (co == IntPtr.Zero)
        {
            return;
        }
        LuaApi.lua_pushvalue(L, index);
        Push(co, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>The engine calls back into the main thread from inside a script call (which may run in a coroutine).</summary>
    public void EnterMain() => Push(_main, LuaApi.NoRef);

    private void Push(IntPtr state, int reference)
    {
        lock (_gate)
        {
            _outer.Push((_current, _currentRef));
            _current = state;
            _currentRef = reference;
            if (_fired)
            {
                LuaApi.lua_sethook(state, _hook, MaskCount, 1);
            }
        }
    }

    /// <summary>The resume (or the call back) has returned to the thread that made it.</summary>
    public void Leave(IntPtr L)
    {
        lock (_gate)
        {
            if (_outer.Count == 0)
            {
                return;
            }
            Release(L);
            (_current, _currentRef) = _outer.Pop();
            if (_fired)
            {
                // The resumer goes on past its time too.
                LuaApi.lua_sethook(_current, _hook, MaskCount, 1);
            }
        }
    }

    private void Release(IntPtr L)
    {
        if (_currentRef != LuaApi.NoRef)
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, _currentRef);
            _currentRef = LuaApi.NoRef;
        }
    }

    private void Watch()
    {
        lock (_gate)
        {
            while (!_closed)
            {
                long deadline = Volatile.Read(ref _deadline);
                if (deadline == 0 || _fired)
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                long left = deadline - Stopwatch.GetTimestamp();
                if (left > 0)
                {
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1));
                    continue;
                }
                _fired = true;
                LuaApi.lua_sethook(_current, _hook, MaskCount, 1);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }
}
