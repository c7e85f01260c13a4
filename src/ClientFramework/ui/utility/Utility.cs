namespace Utilities;

public static class Utility
{
    /// <summary>Exchanges two entries of a list; indices outside it change nothing.</summary>
    public static void Swap<T>(IList<T>? list, int indexA, int indexB)
    {
        if (list == null || indexA < 0 || indexB < 0 || indexA >= list.Count || indexB >= list.Count)
            return;
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
    }
}
