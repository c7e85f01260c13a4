namespace Engine.Lua.Binding;

/// <summary>A named native function of a bound type (a method, a getter or a setter).</summary>
public readonly unsafe struct LuaMemberEntry
{
    public LuaMemberEntry(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        Name = name;
        Function = (IntPtr)function;
    }

    public string Name { get; }
    public IntPtr Function { get; }
}
