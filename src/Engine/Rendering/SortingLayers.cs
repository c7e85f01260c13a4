namespace Engine;

/// <summary>The project's sorting layers, drawn in table order; "Default" is 0 and unknown names sort as it.</summary>
public static class SortingLayers
{
    private static readonly List<string> s_names = new() { "Default" };

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Adds a layer after the existing ones, or returns the place of a known one.</summary>
    public static int Add(string name)
    {
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    /// <summary>The draw rank of the layer; 0 for unknown names.</summary>
    public static int ValueOf(string? name)
    {
        int i = name == null ? -1 : s_names.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}
