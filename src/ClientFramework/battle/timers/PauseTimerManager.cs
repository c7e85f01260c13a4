using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Named one-shot timers counted in fight time: they stand while the fight is paused (unless flagged) and run on
/// in stop-time. A fired key leaves the map before its callback runs, so the callback may add it again.
/// </summary>
[LuaExposed]
public class PauseTimerManager : Component
{
    public readonly Dictionary<string, PauseTimerData> dataDic = new(StringComparer.Ordinal);
    public static PauseTimerManager? instance;
    private readonly List<(string Key, PauseTimerData Record)> mDue = new();

    [LuaMember]
    public static PauseTimerManager? GetInstance() => instance ? instance : null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    [LuaMember]
    public void AddTimer(string key, float callTime, LuaFunction? func, LuaTable? param) =>
        AddFunctionTimer(key, callTime, func, param, false);

    [LuaMember]
    public void AddTimerIgnoreFightPause(string key, float callTime, LuaFunction? func, LuaTable? param) =>
        AddFunctionTimer(key, callTime, func, param, true);

    /// <summary>A fresh timer that invokes the action; a pending one of the same key is dropped with an error.</summary>
    [LuaMember]
    public void AddTimer(string key, float callTime, Action? action)
    {
        if (key == null) return;
        if (dataDic.Remove(key)) Log.Error("PauseTimerManager 重复订阅定时器:" + key);
        dataDic[key] = new PauseTimerData { endTime = callTime, action = action };
    }

    [LuaMember]
    public void RemoveTimer(string key)
    {
        if (key != null) dataDic.Remove(key);
    }

    // A re-added key gets the new callback only and the pause rule of the call that re-added it.
    private void AddFunctionTimer(string key, float callTime, LuaFunction? func, LuaTable? param, bool ignorePause)
    {
        if (key == null) return;
        if (!dataDic.TryGetValue(key, out var data))
        {
            data = new PauseTimerData();
            dataDic[key] = data;
        }
        data.endTime = callTime;
        data.func = func;
        data.param = param;
        data.action = null;
        data.isCall = false;
        data.isIgnoreFightPause = ignorePause;
    }

    protected override void OnUpdate()
    {
        if (dataDic.Count == 0) return;
        float dt = FightGameObjectManager.FightDeltaTime;
        bool paused = FightGameObjectManager.FightPaused;
        foreach (var pair in dataDic)
        {
            var data = pair.Value;
            if (paused && !data.isIgnoreFightPause) continue;
            data.endTime -= dt;
            if (!data.isCall && data.endTime <= 0f) mDue.Add((pair.Key, data));
        }
        if (mDue.Count == 0) return;
        for (int i = 0; i < mDue.Count; i++)
        {
            var (key, record) = mDue[i];
            // Only the record that came due fires: one removed or replaced by an earlier callback is skipped.
            if (!dataDic.TryGetValue(key, out var current) || !ReferenceEquals(current, record)) continue;
            dataDic.Remove(key);
            record.func?.Call(record.param);
            if (record.action != null)
            {
                try
                {
                    record.action();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "PauseTimerManager " + key);
                }
            }
            record.isCall = true;
        }
        mDue.Clear();
    }
}
