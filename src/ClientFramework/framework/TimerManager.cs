/*
 * Keeps four maps of script callbacks and drives each from its own tick. Starting the component
 * schedules two repeats: Run fires due one-shots and RunFrame advances countdowns, while the
 * engine's fixed step serves the fixed map and its update calls the per-frame functions. Callbacks
 * may add or remove entries during a pass, so each pass works from a copied list and checks that
 * an entry is still the registered one before calling it. One-shots and countdowns share the
 * TimeInfo type but use callTime and isCall differently.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Named timers for scripts: one-shot timers on scaled or real time, countdowns reporting every
/// 0.02 s, one-shot timers on the fixed step, and functions called every frame. Keys are chosen by
/// the scripts; the first registration under a key stays.
/// </summary>
[LuaExposed]
public class TimerManager : Manager
{
    private const float LerpStep = 0.02f;
    private float interval;
    /// <summary>
    /// Here and in mFixedTimeMap, callTime is the wait measured from statrTime, and isCall turns
    /// true once the timer has fired.
    /// </summary>
    private readonly Dictionary<string, TimeInfo> mTimeMap = new(StringComparer.Ordinal);
    /// <summary>
    /// In these records callTime is the time left, lowered by RunFrame, and isCall is true while
    /// the countdown still runs.
    /// </summary>
    private readonly Dictionary<string, TimeInfo> mTimeMapLerp = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> mLuaFunc = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TimeInfo> mFixedTimeMap = new(StringComparer.Ordinal);

    [LuaMember]
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void OnStart() => StartTimer(0.02f);

    /// <summary>
    /// Sets the rate of both repeating passes. Since a countdown loses 0.02 per repeat, its real
    /// speed depends on this value: at 0.1, a countdown of 1 needs about 50 repeats, roughly 5 s.
    /// </summary>
    [LuaMember]
    public void StartTimer(float value)
    {
        interval = value;
        Repeat("Run", Run, 0f, value);
        Repeat("RunFrame", RunFrame, 0f, value);
    }

    /// <summary>Stops the one-shot pass only; countdowns keep going.</summary>
    [LuaMember]
    public void StopTimer() => CancelRepeat("Run");

    /// <summary>
    /// A timer's start must be read from the same clock FireDue later compares it with, or the
    /// elapsed time would be meaningless.
    /// </summary>
    private static float Clock(bool scaled) => scaled ? Time.GameTime : Time.RealTime;

    [LuaMember]
    public void AddTimerEvent(string key, float fTime, LuaFunction func, LuaTable? luaParams, bool effectByTimeScale)
        => AddOneShot(mTimeMap, key, fTime, func, luaParams, effectByTimeScale);

    [LuaMember]
    public void RemoveTimerEvent(string key) => Remove(mTimeMap, key);

    [LuaMember]
    public void AddFixedTimerEvent(string key, float fTime, LuaFunction func, LuaTable? luaParams, bool effectByTimeScale)
        => AddOneShot(mFixedTimeMap, key, fTime, func, luaParams, effectByTimeScale);

    [LuaMember]
    public void RemoveFixedTimerEvent(string key) => Remove(mFixedTimeMap, key);

    /// <summary>
    /// A null or taken key is ignored silently, so restarting a timer under its key means removing
    /// it first. A wait of zero or less falls due on the next pass.
    /// </summary>
    private static void AddOneShot(Dictionary<string, TimeInfo> map, string key, float fTime, LuaFunction func, LuaTable? luaParams, bool scaled)
    {
        if (key == null || map.ContainsKey(key))
        {
            return;
        }
        map[key] = new TimeInfo
        {
            statrTime = Clock(scaled),
            effectByTimeScale = scaled,
            callTime = fTime,
            func = func,
            luaParams = luaParams,
        };
    }

    [LuaMember]
    public void AddLerpTimerEvent(string key, float fTime, LuaFunction func, LuaFunction end, bool effectByTimeScale)
    {
        if (key == null || mTimeMapLerp.ContainsKey(key))
        {
            return;
        }
        // isCall must start as true, because RunFrame skips records where it is false.
        mTimeMapLerp[key] = new TimeInfo
        {
            statrTime = Clock(effectByTimeScale),
            effectByTimeScale = effectByTimeScale,
            callTime = fTime,
            func = func,
            endfunc = end,
            isCall = true,
        };
    }

    [LuaMember]
    public void RemoveLerpTimerEvent(string key) => Remove(mTimeMapLerp, key);

    [LuaMember]
    public void AddLuaFunc(string key, LuaFunction luaFunc)
    {
        if (key == null || luaFunc == null || mLuaFunc.ContainsKey(key))
        {
            return;
        }
        mLuaFunc[key] = luaFunc;
    }

    [LuaMember]
    public void RemoveLuaFunc(string key)
    {
        if (key != null)
        {
            mLuaFunc.Remove(key);
        }
    }

    /// <summary>Unregisters every per-frame function whose key contains the name.</summary>
    [LuaMember]
    public void RemoveLuaFuncGroup(string name)
    {
        // Each key contains the empty string, so without this guard an empty name would unregister
        // all the functions.
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        // The match is case-sensitive and may sit anywhere in the key: "Panel" removes "MainPanel"
        // and "Panel2" but not "panel".
        foreach (var key in mLuaFunc.Keys.Where(k => k.Contains(name, StringComparison.Ordinal)).ToList())
        {
            mLuaFunc.Remove(key);
        }
    }

    private static void Remove(Dictionary<string, TimeInfo> map, string key)
    {
        if (key != null)
        {
            map.Remove(key);
        }
    }

    /// <summary>
    /// Drops the registrations without calling any end function. The repeats stay scheduled and
    /// find empty maps; entries left in a running pass fail its currency check.
    /// </summary>
    [LuaMember]
    public void Close()
    {
        mTimeMap.Clear();
        mTimeMapLerp.Clear();
        mLuaFunc.Clear();
        mFixedTimeMap.Clear();
    }

    public int OneShotCount => mTimeMap.Count;
    public int LerpCount => mTimeMapLerp.Count;
    public int FixedCount => mFixedTimeMap.Count;
    public int FrameFunctionCount => mLuaFunc.Count;

    // The one-shot pass: due keys are noted first and fired after the scan, so callbacks may
    // change the map (their own key included).
    private void Run() => FireDue(mTimeMap, scaledClock: Time.GameTime, "定时器报错:");

    protected override void OnFixedStep() => FireDue(mFixedTimeMap, scaledClock: Time.GameTime, "mFixedTimeMap 定时器报错:");

    private static void FireDue(Dictionary<string, TimeInfo> map, float scaledClock, string errorPrefix)
    {
        if (map.Count == 0)
        {
            return;
        }
        List<KeyValuePair<string, TimeInfo>>? due = null;
        foreach (var kv in map)
        {
            var t = kv.Value;
            if (t.isCall)
            {
                continue;
            }
            float now = t.effectByTimeScale ? scaledClock : Time.RealTime;
            // Started at 10 with a wait of 2, a timer stays pending at 11.5 and falls due at 12.
            if (t.callTime <= now - t.statrTime)
            {
                (due ??= new List<KeyValuePair<string, TimeInfo>>()).Add(kv);
            }
        }
        if (due == null)
        {
            return;
        }
        // A record removed by an earlier callback of the pass, or replaced under the same key,
        // is not the one that fell due.
        foreach (var (key, t) in due)
        {
            if (!IsCurrent(map, key, t))
            {
                continue;
            }
            // Removed before the call, so the callback can register the same key again; that new
            // record waits for a later pass.
            map.Remove(key);
            t.isCall = true;
            try
            {
                t.func?.Invoke(t.luaParams);
            }
            catch (Exception e)
            {
                // A throwing callback is logged and the remaining due timers still fire; its own
                // timer is already gone and is not retried.
                Log.Error(errorPrefix + key + "|err:" + e);
            }
        }
    }

    // The countdown pass: a fixed 0.02 s is taken off each repeat, whatever time passed.
    private void RunFrame()
    {
        if (mTimeMapLerp.Count == 0)
        {
            return;
        }
        List<KeyValuePair<string, TimeInfo>>? ended = null;
        foreach (var kv in mTimeMapLerp.ToArray())
        {
            var (key, t) = kv;
            if (!t.isCall || !IsCurrent(mTimeMapLerp, key, t))
            {
                continue;
            }
            // The step comes before the report, so the last value can be below zero: 0.05 reports
            // about 0.03, 0.01 and -0.01, then ends.
            t.callTime -= LerpStep;
            t.func?.Call(t.callTime, key);
            if (t.callTime <= 0f)
            {
                t.isCall = false;
                (ended ??= new List<KeyValuePair<string, TimeInfo>>()).Add(kv);
            }
        }
        if (ended == null)
        {
            return;
        }
        foreach (var (key, t) in ended)
        {
            // A countdown removed by a later callback in this pass gets no end call. Removal
            // precedes endfunc so that it can start a new countdown under the same key.
            if (IsCurrent(mTimeMapLerp, key, t))
            {
                mTimeMapLerp.Remove(key);
                t.endfunc?.Call(key);
            }
        }
    }

    /// <summary>
    /// Compares the record as well as the key, since a callback may have removed the timer and
    /// registered another under the same name.
    /// </summary>
    private static bool IsCurrent(Dictionary<string, TimeInfo> map, string key, TimeInfo t)
        => map.TryGetValue(key, out var now) && ReferenceEquals(now, t);

    protected override void OnUpdate()
    {
        if (mLuaFunc.Count == 0)
        {
            return;
        }
        // A function may add or remove others; the snapshot keeps the pass whole.
        foreach (var (key, f) in mLuaFunc.ToArray())
        {
            // Skips a function that an earlier one removed or replaced this frame; newly added
            // ones first run on the next update.
            if (mLuaFunc.TryGetValue(key, out var now) && ReferenceEquals(now, f))
            {
                f.Call();
            }
        }
    }
}
