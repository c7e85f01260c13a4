namespace ClientFramework;

/// <summary>The skip records of a subtree's components of one kind, jumped together.</summary>
public abstract class SkipRecordList<TComponent, TRecord> : SubtreeRecords<TComponent, TRecord>
    where TComponent : class where TRecord : ISkipRecord
{
    public void Skip(float skipTime)
    {
        foreach (var d in Records()) d.Skip(skipTime);
    }
}
