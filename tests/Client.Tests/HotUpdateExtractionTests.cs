using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The resource check's first step in a whole start: an installation of an older version extracts again before the download.</summary>
public class HotUpdateExtractionTests : IDisposable
{
    // The flag lives for the process; later starts in this test run must not inherit it.
    public void Dispose() => QXFilesInfo.OverlayUpgradeFlag = false;

    [Fact]
    public void AnUpgradeStoresTheNewVersionClearsTheExtractFlagAndKeepsTheListsItFinds()
    {
        using var run = new HotUpdateRun();
        Prefs.SetString(ContentExtraction.VERSION_KEY, "0.1");
        Directory.CreateDirectory(run.DataPath);
        File.WriteAllText(Path.Combine(run.DataPath, "Res.txt"), "old-version");

        run.Start();
        Assert.True(run.ScriptsRan(), "the check goes on after the extraction");

        Assert.Equal(Application.Version, Prefs.GetString(ContentExtraction.VERSION_KEY));
        Assert.Equal(0, Prefs.GetInt(ContentExtraction.EXTRACT_RES_KEY, 1));
        Assert.True(QXFilesInfo.OverlayUpgradeFlag);
        // The old version text was kept by the extraction, so the check fetched the list and rewrote it.
        Assert.Equal(1, run.FilesListRequests);
        Assert.Equal(run.Built!.ResVersion, File.ReadAllText(Path.Combine(run.DataPath, "Res.txt")));
        Assert.Empty(Directory.GetFiles(run.DataPath, "*.tmp"));
    }
}
