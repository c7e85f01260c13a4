using System.Diagnostics;
using System.Runtime.CompilerServices;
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
/// Arming reads no clock (a clock read costs as much as a short call): it only numbers the call, and
/// the timer starts that call's time when it first sees the number, so it never stops a call early
/// and stops one at most one look-in late (an eighth of the budget).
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
    private readonly long _look;
    // The number of the running call (0: none); only the main thread writes it.
    private long _armed, _calls;
    // The call the hook was put on for: a new call is a new budget, with no flag to reset.
    private long _firedFor;
    // The timer's own: the call it last saw and when it first saw it.
    private long _seen, _seenAt;
    private bool _hooked, _closed;

    public LuaWatchdog(IntPtr main, IntPtr hook, double seconds)
    {
        _main = main;
        _hook = hook;
        _budget = (long)(seconds * Stopwatch.Frequency);
        _look = Math.Max(1, _budget / 8);
        _current = main;
        _thread = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
        _thread.Start();
    }

    /// <summary>The running call has passed its time (asked by the hook).</summary>
    public bool Overdue => Fired;

    /// <summary>
    /// A fresh budget from now: an engine call starts, or the driver calls the next script callback.
    /// The timer is not woken: it looks in every eighth of a budget.
    /// </summary>
    public void Arm() => Volatile.Write(ref _armed, ++_calls);

    private bool Fired
    {
        get
        {
            long armed = Volatile.Read(ref _armed);
            return armed != 0 && armed == Volatile.Read(ref _firedFor);
        }
    }

    /// <summary>The engine call has ended: no deadline, the main thread runs, every held thread is let go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Disarm()
    {
        if (_outer.Count == 0 && _currentRef == LuaApi.NoRef)
        {
            // No thread to let go (only this thread changes them). A hook the timer sets after this
            // finds no running call and switches itself off.
            Volatile.Write(ref _armed, 0);
            if (!Volatile.Read(ref _hooked))
            {
                return;
            }
        }
        Release();
    }

    private void Release()
    {
        bool hooked;
        lock (_gate)
        {
            Volatile.Write(ref _armed, 0);
            while (_outer.Count > 0)
            {
                Release(_main);
                (_current, _currentRef) = _outer.Pop();
            }
            Release(_main);
            _current = _main;
            _currentRef = LuaApi.NoRef;
            hooked = _hooked;
            _hooked = false;
        }
        if (hooked)
        {
            LuaApi.lua_sethook(_main, IntPtr.Zero, 0, 0);
        }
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
            if (Fired)
            {
                SetHook(state);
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
            if (Fired)
            {
                // The resumer goes on past its time too.
                SetHook(_current);
            }
        }
    }

    private void SetHook(IntPtr state)
    {
        Volatile.Write(ref _hooked, true);
        LuaApi.lua_sethook(state, _hook, MaskCount, 1);
    }

    private static TimeSpan Ticks(long stopwatchTicks) =>
        TimeSpan.FromSeconds(Math.Min((double)stopwatchTicks / Stopwatch.Frequency, 3600));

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
                long armed = Volatile.Read(ref _armed);
                if (armed == 0 || armed == _firedFor)
                {
                    Monitor.Wait(_gate, Ticks(_look));
                    continue;
                }
                long now = Stopwatch.GetTimestamp();
                if (armed != _seen)
                {
                    // The call began at most one look-in ago: its time counts from now, never earlier.
                    _seen = armed;
                    _seenAt = now;
                }
                long left = _seenAt + _budget - now;
                if (left > 0)
                {
                    Monitor.Wait(_gate, Ticks(Math.Min(left, _look)) + TimeSpan.FromMilliseconds(1));
                    continue;
                }
                Volatile.Write(ref _firedFor, armed);
                SetHook(_current);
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
