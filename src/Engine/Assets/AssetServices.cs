namespace Engine.Assets;

/// <summary>Asset services beside the bundles: the sweep of unused objects and cross-bundle references.</summary>
public static class AssetServices
{
    private static readonly List<Func<EngineObject, bool>> UsageProbes = new();

    /// <summary>
    /// Lets a module report objects still in use (for example sprites shown by live images); the sweep keeps those.
    /// </summary>
    public static void AddUsageProbe(Func<EngineObject, bool> isInUse)
    {
        lock (UsageProbes) UsageProbes.Add(isInUse);
    }

    /// <summary>
    /// Destroys the objects left behind by bundles unloaded without destroying their assets, except those the live
    /// scene still reaches through its components' fields or a probe reports in use. Started now, carried out and done in the next pump phase.
    /// </summary>
    public static AsyncOp SweepUnused()
    {
        var op = new AsyncOp();
        if (Runtime.CurrentOrNull == null)
        {
            Sweep();
            op.Complete();
            return op;
        }
        MainThread.Post(() =>
        {
            Sweep();
            op.Complete();
        });
        return op;
    }

    private static void Sweep()
    {
        Func<EngineObject, bool>[] probes;
        lock (UsageProbes) probes = UsageProbes.ToArray();
        var kept = new List<EngineObject>();
        var orphans = AssetBundle.TakeOrphans();
        var used = orphans.Count > 0 ? AssetUsage.Reachable() : new HashSet<EngineObject>();
        foreach (var o in orphans)
        {
            if (!o.IsAlive) continue;
            if (used.Contains(o) || probes.Any(p => Safe(p, o))) kept.Add(o);
            else AssetLifetime.Destroy(o);
        }
        AssetBundle.KeepOrphans(kept);
    }

    private static bool Safe(Func<EngineObject, bool> probe, EngineObject o)
    {
        try { return probe(o); }
        catch (Exception e)
        {
            Log.Exception(e, "asset usage probe");
            return true;
        }
    }

    /// <summary>
    /// Resolves a reference to an entry of another bundle against the bundles loaded now; a missing bundle or
    /// entry gives null and a warning naming both.
    /// </summary>
    public static T? Resolve<T>(string bundleName, string entryName, string from) where T : EngineObject =>
        Resolve(bundleName, entryName, typeof(T), from) as T;

    public static EngineObject? Resolve(string bundleName, string entryName, Type type, string from)
    {
        var bundle = AssetBundle.GetLoaded(bundleName);
        var obj = bundle != null ? bundle!.LoadAsset(entryName, type) : null;
        if (obj == null)
            Log.Warning($"{from}: missing reference to \"{entryName}\" in bundle \"{bundleName}\"" + (bundle == null ? " (bundle not loaded)" : ""));
        return obj;
    }
}
