namespace ClientFramework;

/// <summary>One marked object, or one intermediate node, of a panel the binding-code generator reads.</summary>
public class UIObjInfo
{
    public string stUIObjPath = "";
    public string stFieldName = "";
    public string stUIObjType = "";
    public string stRootUIObjName = "";

    /// <summary>The object's own name as the panel has it (paths and lookups use it, never the field name).</summary>
    internal string RawName = "";
}
