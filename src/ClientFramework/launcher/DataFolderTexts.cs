namespace ClientFramework;

/// <summary>
/// Launcher texts of the popup for a data folder that cannot be written, so a disk fault is not
/// reported as a network one.
/// </summary>
public static class DataFolderTexts
{
    public const int TITLE_ID = 29;
    public const int CONTENT_ID = 30;
}
