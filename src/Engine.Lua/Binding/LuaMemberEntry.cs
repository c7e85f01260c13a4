namespace Engine.Lua.Binding;

/// <summary>A named native function of a bound type (a method, a getter or a setter).</summary>
public readonly unsafe struct LuaMemberEntry
{
    public LuaMemberEntry(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, int results = -1)
    {
        Name = name;
        Function = (IntPtr)function;
        Results = results;
    }

    public string Name { get; }
    public IntPtr Function { get; }

    /// <summary>How many results the function gives at most; -1 when more or unknown.</summary>
    public int Results { get; }
}
