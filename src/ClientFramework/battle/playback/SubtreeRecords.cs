using Engine;

namespace ClientFramework;

/// <summary>
/// One record per component of a kind in the object's subtree (the object included, switched-off children too),
/// built at the first use and reused after: a pooled effect spawned again replays the same records.
/// </summary>
public abstract class SubtreeRecords<TComponent, TRecord> : Component where TComponent : class
{
    public List<TRecord>? datas;

    protected abstract TRecord Make(TComponent component);

    protected List<TRecord> Records()
    {
        if (datas != null) return datas;
        datas = new List<TRecord>();
        foreach (var c in GetComponentsInChildren<TComponent>(true)) datas.Add(Make(c));
        return datas;
    }
}
