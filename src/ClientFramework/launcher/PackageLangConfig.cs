namespace ClientFramework;

/// <summary>Language settings of a package (kept for scripts and server tools).</summary>
public class PackageLangConfig
{
    public int[]? Languange;
    public string[]? StrParams;
    public int[]? IntParams;
    public bool ChooseLanguage;
    public string Hash = "";
}
