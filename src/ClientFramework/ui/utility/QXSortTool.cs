namespace ClientFramework;

/// <summary>Sorts keys by up to five integer conditions.</summary>
public static class QXSortTool
{
    public static readonly SortComparer m_Comparer = new();

    /// <summary>One item per key with the conditions at its index (0 where an array is shorter), sorted.</summary>
    public static string[] AddItems(string[]? key, int[]? condition1, int[]? condition2, int[]? condition3, int[]? condition4, int[]? condition5)
    {
        var list = new List<SortToolItem>();
        for (int i = 0; key != null && i < key.Length; i++)
            list.Add(new SortToolItem(key[i], At(condition1, i), At(condition2, i), At(condition3, i), At(condition4, i), At(condition5, i)));
        return Sort(list);
    }

    public static string[] Sort(List<SortToolItem>? sortList)
    {
        if (sortList == null)
            return Array.Empty<string>();
        sortList.Sort(m_Comparer);
        return sortList.Select(s => s.m_Key).ToArray();
    }

    static int At(int[]? a, int i) => a != null && i < a.Length ? a[i] : 0;
}
