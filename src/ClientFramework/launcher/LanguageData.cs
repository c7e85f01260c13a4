namespace ClientFramework;

/// <summary>A language of the multi-centre configuration.</summary>
public class LanguageData
{
    public int Key;
    /// <summary>The language code, matched against the SDK's login language.</summary>
    public string Language = "";
    /// <summary>Centre keys offered with this language.</summary>
    public int[]? Centers;
    public string Show = "";
    /// <summary>Address of its launcher text file.</summary>
    public string DownloadUrl = "";
}
