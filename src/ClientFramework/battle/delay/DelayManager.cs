using Engine;

namespace ClientFramework;

/// <summary>
/// Records in insertion order, run once per frame by their owner. Records a trigger adds are visited in the same
/// pass; finished ones leave after the pass, in the order they finished.
/// </summary>
public class DelayManager<T> where T : class, IDelayBase
{
    public readonly List<T> mList = new();
    private readonly List<int> mFinished = new();
    private readonly List<T> mFinishedRecords = new();
    private readonly HashSet<T> mFinishedSet = new(ReferenceEqualityComparer.Instance);

    public int Count => mList.Count;

    public void Add(T record)
    {
        if (record != null) mList.Add(record);
    }

    public void Remove(T record) => mList.Remove(record);

    public void Clear() => mList.Clear();

    public void Update()
    {
        if (mList.Count == 0) return;
        // The count is read again every step: triggers may queue more.
        for (int i = 0; i < mList.Count; i++)
        {
            var record = mList[i];
            bool done = false;
            try
            {
                if (!record.IsTrigger()) continue;
                record.Trigger();
                done = record.IsFinished();
            }
            catch (Exception e)
            {
                // A failing record must not stall the queue behind it.
                Log.Exception(e);
                done = true;
            }
            if (!done) continue;
            mFinished.Add(i);
            mFinishedRecords.Add(record);
        }
        if (mFinished.Count == 0) return;
        // One compaction instead of a search per record, so a pass that retires many stays linear. Indexes hold
        // while triggers only append; if one took records out, the pass matches by reference instead.
        if (IndexesHold()) CompactByIndex();
        else CompactByReference();
        mFinished.Clear();
        mFinishedRecords.Clear();
    }

    private void CompactByIndex()
    {
        int kept = 0, next = 0;
        for (int i = 0; i < mList.Count; i++)
        {
            if (next < mFinished.Count && mFinished[next] == i)
            {
                next++;
                continue;
            }
            mList[kept++] = mList[i];
        }
        mList.RemoveRange(kept, mList.Count - kept);
    }

    private bool IndexesHold()
    {
        for (int k = 0; k < mFinished.Count; k++)
        {
            int i = mFinished[k];
            if (i >= mList.Count || !ReferenceEquals(mList[i], mFinishedRecords[k])) return false;
        }
        return true;
    }

    private void CompactByReference()
    {
        foreach (var record in mFinishedRecords) mFinishedSet.Add(record);
        int kept = 0;
        for (int i = 0; i < mList.Count; i++)
        {
            var record = mList[i];
            if (mFinishedSet.Contains(record)) continue;
            mList[kept++] = record;
        }
        mList.RemoveRange(kept, mList.Count - kept);
        mFinishedSet.Clear();
    }
}
