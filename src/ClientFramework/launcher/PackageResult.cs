namespace ClientFramework;

/// <summary>A server tool's result record (kept for scripts and server tools).</summary>
public class PackageResult
{
    public int Result;
    public string Error = "";
}
