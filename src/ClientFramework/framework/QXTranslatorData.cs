namespace ClientFramework;

/// <summary>A language of the launcher's language-address table.</summary>
public class QXTranslatorData
{
    public int ID;
    public string Abbr = "";
    public string Name = "";
    public int[]? Centers;
}
