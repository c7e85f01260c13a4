namespace ClientFramework;

/// <summary>A centre (region) of the multi-centre configuration.</summary>
public class CenterData
{
    /// <summary>The region key stored as "ChooseRegion".</summary>
    public int Key;
    /// <summary>The centre's server address (scheme and host).</summary>
    public string IP = "";
    /// <summary>Its package-config port.</summary>
    public string Port = "";
    /// <summary>Display name per language id.</summary>
    public string[]? Show;

    public string GetShowText(int index)
    {
        if (Show == null || index < 0 || index >= Show.Length)
            return "";
        return Show[index] ?? "";
    }
}
