using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Lua;

namespace ClientFramework;

public partial class ResourceManager
{
    // ---- unloading ----

    public void AddUnloadCallback(UnloadCallcack cb) => mUnloadCallback += cb;

    /// <summary>Removes the callback; one a script made is found by its function, as each call makes a new delegate.</summary>
    public void RemoveUnloadCallback(UnloadCallcack cb)
    {
        if (cb == null || mUnloadCallback == null)
            return;
        var fn = Engine.Lua.Binding.LuaCallbacks.FunctionOf(cb);
        foreach (var part in mUnloadCallback.GetInvocationList())
        {
            var held = (UnloadCallcack)part;
            if (held == cb || (fn != null && Engine.Lua.Binding.LuaCallbacks.FunctionOf(held) is { } other && other.SameValue(fn)))
            {
                mUnloadCallback -= held;
                Engine.Lua.Binding.LuaCallbacks.Release(held);
                break;
            }
        }
        if (fn != null)
            Engine.Lua.Binding.LuaCallbacks.Release(cb);
    }

    /// <summary>One reference less on the bundle and on each of its recorded dependencies; nothing is unloaded here.</summary>
    [LuaMember]
    public void UnloadAssetBundle(string abName, bool unloadAllResource = false)
    {
        var n = Resolve(abName);
        if (n == null) return;
        var info = GetLoadedAssetBundle(n);
        // A bundle that is not loaded holds no references on its dependencies any more.
        if (info == null) return;
        info.m_ReferencedCount--;
        LowerDependencies(n);
    }

    private void LowerDependencies(string n)
    {
        if (!m_Dependencies.TryGetValue(n, out var deps)) return;
        foreach (var d in deps)
        {
            var dep = GetLoadedAssetBundle(LangRule(d));
            if (dep != null) dep.m_ReferencedCount--;
        }
    }

    /// <summary>Unloads the bundle now whatever its count; with <paramref name="unloadRefence"/> also its recorded dependencies.</summary>
    [LuaMember]
    public void ForceUnloadAssetBundle(string abName, bool unloadRefence)
    {
        var n = Resolve(abName);
        if (n == null) return;
        m_Dependencies.TryGetValue(n, out var deps);
        if (!UnloadNow(n, true)) return;
        if (unloadRefence && deps != null)
            foreach (var d in deps) UnloadNow(LangRule(d), true);
    }

    private bool UnloadNow(string n, bool tell)
    {
        if (!m_LoadedAssetBundles.Remove(n, out var info)) return false;
        info.Unload(mUnloadTrue);
        m_Dependencies.Remove(n);
        if (tell) Tell(n);
        return true;
    }

    private void Tell(string n)
    {
        var cb = mUnloadCallback;
        if (cb == null) return;
        foreach (UnloadCallcack d in cb.GetInvocationList())
        {
            try { d(n); }
            catch (Exception e) { Log.Exception(e, "unload callback"); }
        }
    }

    /// <summary>Starts the unload pass; both script functions may be none.</summary>
    [LuaMember]
    public void UnloadResource(LuaFunction? gcStartFunc, LuaFunction? gcEndFunc) => StartTask(UnloadPass(gcStartFunc, gcEndFunc));

    /// <summary>The unload pass for native callers; <paramref name="done"/> runs when it ends.</summary>
    public TaskHandle UnloadResource(Action? done = null) => StartTask(UnloadPass(null, null, done));

    private IEnumerator UnloadPass(LuaFunction? gcStartFunc, LuaFunction? gcEndFunc, Action? done = null)
    {
        var assets = AssetManager;
        foreach (var (name, info) in m_LoadedAssetBundles.ToArray())
        {
            if (assets == null || info.m_AssetBundle == null) continue;
            int r = assets.GetAssetBundleReleaseCount(name);
            if (r <= 0) continue;
            assets.SetAssetBundleRelease(name);
            info.m_ReferencedCount -= r;
            if (m_Dependencies.TryGetValue(name, out var deps))
                foreach (var d in deps)
                {
                    var dep = GetLoadedAssetBundle(LangRule(d));
                    if (dep != null) dep.m_ReferencedCount -= r;
                }
        }

        if (mIsRealRelease)
        {
            gcStartFunc?.Call();
            var gone = m_LoadedAssetBundles
                .Where(kv => kv.Value.m_ReferencedCount <= 0 && !m_LoadRequests.ContainsKey(kv.Key) &&
                             !m_Answering.ContainsKey(kv.Key) && !mNoUnloadAssetBundle.Contains(kv.Key))
                .Select(kv => kv.Key).ToList();
            foreach (var n in gone) UnloadNow(n, true);
        }

        GC.Collect();
        AsyncOp? sweep = null;
        if (mIsUnloadUnusedAssets) sweep = AssetServices.SweepUnused();
        var lua = LuaManager;
        if (lua != null) lua.LuaGC();
        if (sweep != null && !sweep.IsDone) yield return sweep;
        gcEndFunc?.Call();
        gcStartFunc?.Release();
        gcEndFunc?.Release();
        done?.Invoke();
    }

    /// <summary>The clean-up task of a restart: reclaim memory and sweep; bundles stay loaded.</summary>
    public IEnumerator Close()
    {
        GC.Collect();
        var sweep = AssetServices.SweepUnused();
        var lua = LuaManager;
        if (lua != null) lua.LuaGC();
        Log.Error("调用GC");
        if (!sweep.IsDone) yield return sweep;
    }

    protected override void OnDestroy()
    {
        if (_resolver != null && ReferenceEquals(Engine.Templates.TemplateLoader.DefaultResolver, _resolver))
            Engine.Templates.TemplateLoader.DefaultResolver = null;
        UnloadAllBundles();
        base.OnDestroy();
    }

    /// <summary>The destroy-time unload: every bundle with <see cref="mUnloadTrue"/>, and the table emptied.</summary>
    internal void UnloadAllBundles()
    {
        foreach (var info in m_LoadedAssetBundles.Values) info.Unload(mUnloadTrue);
        m_LoadedAssetBundles.Clear();
        m_Dependencies.Clear();
    }
}
