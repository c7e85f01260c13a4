/*
 * Gives derived tests a live launcher screen, a way to press its buttons and a captured log. The
 * constructor clears static launcher state, copies the screen templates into the data folder,
 * loads the texts and then builds the screen, in that order because the screen is created from
 * those templates. Dispose drops the static references to the screen before the base class cleans
 * up.
 */
using ClientFramework;
using Engine;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>A headless engine with the launcher screen from its package template under a canvas, and launcher texts in two languages.</summary>
public abstract class LauncherScreenTest : HeadlessTest
{
    protected readonly MainUIManager Ui;
    private protected readonly LogCapture Logs = new();

    /// <summary>
    /// Each row is id|text|number, and 【x】 is replaced by an argument: text 18 with "English"
    /// becomes "Switch to English?".
    /// </summary>
    protected const string Texts1 = "0|Starting|0\n3|Network error|0\n4|Failed|0\n5|Retry|0\n6|Quit|0\n12|Choose a language|0\n13|You chose 【x】.|0\n16|Language|0\n17|Account|0\n18|Switch to 【x】?|0\n19|Confirm|0\n20|OK|0\n21|Update available|0\n22|Quit game|0\n23|Update now|0\n25|SDK too slow|0\n26|Choose a region|0\n27|Tip|0\n28|Note|0\n";
    /// <summary>
    /// Ids 16, 17, 21, 22, 23 and 25 are absent here, so a test that needs them has to run in
    /// language 1.
    /// </summary>
    protected const string Texts0 = "0|启动中|0\n3|网络异常|0\n4|失败|0\n5|重试|0\n6|退出|0\n12|选择语言|0\n13|您选择了【x】|0\n18|切换为【x】？|0\n19|确定|0\n20|好的|0\n26|选择大区|0\n27|提示|0\n28|注意|0\n";

    protected LauncherScreenTest()
    {
        // These statics outlive a single test, so a flag set by an earlier one would otherwise
        // change the start state of the next.
        Facade.ResetForTests();
        SDKManager.ResetState();
        MainUIManager.isChoosingLanguage = false;
        MainUIManager.isForceUpdContinue = false;
        // The templates come from the repository's own package content, so renaming a node there
        // can break the tests that use this screen.
        string screens = Path.Combine(RepositoryRoot(), "content", "package", "ui");
        foreach (string file in Directory.GetFiles(screens, "*.json"))
        {
            string target = Path.Combine(Application.DataFolder, "BuiltIns", "launcher", Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        QXTranslator.LoadTranslates(1, Texts1);
        QXTranslator.LoadTranslates(0, Texts0);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Ui = LauncherTemplates.CreateMainUI(canvas.Transform) ?? throw new InvalidOperationException("no launcher screen");
    }

    protected MainPopupPanel Popup => Ui.mPopupPanel!;

    protected static void Click(SceneObject? button)
    {
        // ActiveInHierarchy also takes the parents into account, so a test cannot press a button
        // whose panel is closed.
        if (button == null || !button.ActiveInHierarchy)
            throw new InvalidOperationException((button == null ? "a missing button" : button.Name) + " is not on screen");
        button.GetComponent<MainButton>()!.Click();
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets ClientCore.slnx, so the result
    /// does not depend on the working directory.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no ClientCore.slnx above " + AppContext.BaseDirectory);
    }

    public override void Dispose()
    {
        MainUIManager.mInstance = null;
        MainProgressPanel.mInstance = null;
        LauncherPopups.Current = null!;
        SDKManager.ResetState();
        Facade.ResetForTests();
        Logs.Dispose();
        base.Dispose();
    }
}
