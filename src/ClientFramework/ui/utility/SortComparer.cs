namespace ClientFramework;

/// <summary>Orders items by their conditions in turn; two items without the condition compare equal.</summary>
public class SortComparer : IComparer<SortToolItem>
{
    public virtual int Compare(SortToolItem? x, SortToolItem? y)
    {
        if (x == null || y == null)
            return x == null ? (y == null ? 0 : -1) : 1;
        for (int i = 0; i < 5; i++)
        {
            int a = x.m_Condition[i], b = y.m_Condition[i];
            if (a <= 0 && b <= 0)
                return 0;
            if (a < b)
                return -1;
            if (a > b)
                return 1;
        }
        return 0;
    }
}
