/*
 * Drives the launcher screen through the static MainUIManager methods and looks at the panels they
 * change. Titles, progress, popups, the update prompt, the button panel and release are covered,
 * along with calls from helper code and Lua scripts. Popup buttons are pressed through Click,
 * which runs the stored action and, unless the popup was told to stay, closes it. Quitting is
 * checked after Host.RunFrame, because the request shows in the runtime then.
 */
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests;

public class MainUIManagerTests : LauncherScreenTest
{
    [Fact]
    public void PanelsHideThemselvesOnCreationAndThePopupShowsLeftAndRight()
    {
        Assert.False(Popup.SceneObject.ActiveSelf);
        Assert.False(Ui.mProgressPanel!.SceneObject.ActiveSelf);
        Assert.False(Ui.mLanguagePanel!.SceneObject.ActiveSelf);
        Assert.False(Ui.mBtnPanel!.SceneObject.ActiveSelf);
        // ActiveSelf ignores the parent, so these buttons read as active although the popup panel
        // around them is hidden.
        Assert.True(Popup.mBtnLeft!.ActiveSelf);
        Assert.True(Popup.mBtnRight!.ActiveSelf);
        Assert.False(Popup.mBtnCenter!.ActiveSelf);
        Assert.Same(Ui, MainUIManager.GetInstance());
    }

    /// <summary>
    /// A maximum of 0 must not lead to a division by zero and gives an empty bar; 40 of 100 gives
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(100f, 40f, 0.4f)]
    [InlineData(10f, 10f, 1f)]
    public void ProgressShowsTheBarFilledToProgressOverMax(float max, float progress, float fill)
    {
        MainUIManager.SetProgress(max, progress);
        Assert.True(Ui.mProgressPanel!.SceneObject.ActiveSelf);
        Assert.Equal(fill, Ui.mProgressPanel.mProgress!.FillAmount, 4);
        MainUIManager.CloseProgress();
        Assert.False(Ui.mProgressPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheLimitedStartKeepsTheTitleEmptyAndTheBarHidden()
    {
        // This digest puts the launcher into its limited start, where requests to show a title or
        // progress are dropped without an error.
        AppConst.Hash = AppConst.SingleCenterHash;
        MainUIManager.SetTitle("Hello");
        Assert.Equal("", MainUIManager.TitleText);
        Assert.False(Ui.mTitle!.SceneObject.ActiveSelf);
        MainUIManager.SetTitleByTranslateID(0);
        Assert.Equal("", MainUIManager.TitleText);
        MainUIManager.SetProgress(10f, 5f);
        Assert.False(Ui.mProgressPanel!.SceneObject.ActiveSelf);
        // Asking for the panel directly must not get round the limit either.
        MainUIManager.SetProgressActive(true);
        Assert.False(Ui.mProgressPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABoundTitleFollowsTheLanguageAndAPlainOneDoesNot()
    {
        // Setting the title by id keeps the id, so a language change looks the text up again:
        // "Starting" turns into "启动中".
        MainUIManager.SetTitleByTranslateID(0);
        Assert.True(Ui.mTitle!.SceneObject.ActiveSelf);
        Assert.Equal("Starting", MainUIManager.TitleText);
        LanguageChange.Apply(0);
        Assert.Equal("启动中", MainUIManager.TitleText);
        // Plain text ends the binding to id 0; otherwise the next language change would overwrite
        // "Plain".
        MainUIManager.SetTitle("Plain");
        LanguageChange.Apply(1);
        Assert.Equal("Plain", MainUIManager.TitleText);
    }

    [Fact]
    public void APopupPutsItsTitleOnTheFirstLineAndALaterOneReplacesIt()
    {
        int left = 0, right = 0;
        // The first popup adds 1 and the second adds 10, so a final count of 10 proves that the
        // replaced action never ran.
        MainUIManager.ShowPopup("", "Body", () => left++, () => right++, "L", "R");
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("", Popup.mTitle!.Value);
        // The title goes into the content text, ahead of a line feed, and mTitle stays empty. An
        // empty title therefore still leaves a blank first line.
        Assert.Equal("\nBody", Popup.mContent!.Value);

        MainUIManager.ShowPopup("Head", "Second", () => left += 10, null, "L2", "R2");
        Assert.Equal("Head\nSecond", Popup.mContent.Value);
        Assert.Equal("L2", Popup.mBtnLeftText!.Value);
        Click(Popup.mBtnLeft);
        Assert.Equal(10, left);
        Assert.Equal(0, right);
        Assert.False(MainUIManager.IsPopupOpen);
    }

    [Fact]
    public void ANotCloseButtonRunsItsActionAndLeavesThePopupUp()
    {
        int center = 0;
        // The last argument keeps the popup open after a click, which is why the same button can
        // be pressed twice and count to 2.
        MainUIManager.ShowPopupOneBtn("", "Stay", () => center++, "C", true);
        Assert.False(Popup.mBtnLeft!.ActiveSelf);
        Assert.True(Popup.mBtnCenter!.ActiveSelf);
        Click(Popup.mBtnCenter);
        Click(Popup.mBtnCenter);
        Assert.Equal(2, center);
        Assert.True(MainUIManager.IsPopupOpen);

        // A button without an action only closes.
        MainUIManager.ShowPopup("", "x", null, null, "L", "R");
        Click(Popup.mBtnRight);
        Assert.False(MainUIManager.IsPopupOpen);
    }

    [Fact]
    public void WithoutAForceUpdateFlagStartUpGoesOn()
    {
        // The return value says whether a prompt is shown, not whether start-up may go on: without
        // a configuration both results are false, while flag 0 gives false and sets
        // isForceUpdContinue.
        Assert.False(MainUIManager.ShowForceUpdate());
        Assert.False(MainUIManager.isForceUpdContinue);
        AppConst.mPackageConfig = new PackageConfig { ForceUpdateFlag = 0 };
        Assert.False(MainUIManager.ShowForceUpdate());
        Assert.True(MainUIManager.isForceUpdContinue);
        Assert.False(MainUIManager.IsPopupOpen);
    }

    [Fact]
    public void AnOptionalUpdateLetsStartUpGoOnFromEitherButton()
    {
        // Flag 2 is the optional update. The left button opens the address, permits start-up and
        // leaves the popup up; the right one permits start-up and closes it.
        AppConst.mPackageConfig = new PackageConfig { ForceUpdateFlag = 2, ForceUptURL = "https://example.com/update" };
        Assert.True(MainUIManager.ShowForceUpdate());
        Assert.False(MainUIManager.isForceUpdContinue);
        Assert.Equal("\nUpdate available", Popup.mContent!.Value);
        Assert.Equal("Update now", Popup.mBtnLeftText!.Value);
        Assert.Equal("OK", Popup.mBtnRightText!.Value);
        Click(Popup.mBtnLeft);
        Assert.True(MainUIManager.isForceUpdContinue);
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("https://example.com/update", Application.LastOpenedUrl);

        MainUIManager.ShowForceUpdate();
        Click(Popup.mBtnRight);
        Assert.True(MainUIManager.isForceUpdContinue);
        Assert.False(MainUIManager.IsPopupOpen);
    }

    [Fact]
    public void AForcedUpdateOnlyUpdatesOrQuits()
    {
        // Flag 1 is the forced update: neither button sets isForceUpdContinue. The file address
        // also lets the test see that the update button opens web pages but not local files.
        AppConst.mPackageConfig = new PackageConfig { ForceUpdateFlag = 1, ForceUptURL = "file:///etc/passwd" };
        Assert.True(MainUIManager.ShowForceUpdate());
        Click(Popup.mBtnLeft);
        Assert.False(MainUIManager.isForceUpdContinue);
        Assert.True(MainUIManager.IsPopupOpen);
        // Only web pages are handed to the system opener.
        Assert.NotEqual("file:///etc/passwd", Application.LastOpenedUrl);
        Assert.Equal("Quit game", Popup.mBtnRightText!.Value);
        Click(Popup.mBtnRight);
        // The popup stays until the program ends, so the player cannot slip past it between the
        // click and the frame that quits.
        Assert.True(MainUIManager.IsPopupOpen);
        Host.RunFrame();
        Assert.True(Host.Runtime.HasQuit);
    }

    [Fact]
    public void TheTimeOutPopupsOnlyButtonQuits()
    {
        // This popup has just the centre button, and it stays open after the click, so start-up
        // stays blocked until the quit takes effect.
        MainUIManager.ShowInitTimeout();
        Assert.Equal("\nSDK too slow", Popup.mContent!.Value);
        Assert.Equal("Confirm", Popup.mBtnCenterText!.Value);
        Click(Popup.mBtnCenter);
        Assert.True(MainUIManager.IsPopupOpen);
        Host.RunFrame();
        Assert.True(Host.Runtime.HasQuit);
    }

    [Fact]
    public void BackgroundsAndReleaseEndPanelsForGood()
    {
        // Showing the second background gives up the default one for good, so there is no
        // switching back to it afterwards.
        MainUIManager.ShowBG(true);
        Host.RunFrame();
        Assert.True(Ui.mDefaultBG == null);
        Assert.True(Ui.mABG!.ActiveSelf);

        // Release drops the panels but the static methods remain callable, so late callers must be
        // ignored rather than fail on a missing panel.
        MainUIManager.Release();
        Host.RunFrame();
        Assert.True(Ui.mPopupPanel == null);
        Assert.True(Ui.mProgressPanel == null);
        Assert.True(Ui.mABG == null);
        // Later calls find nothing to address.
        MainUIManager.ShowPopup("", "x", null, null, "", "");
        MainUIManager.SetProgress(1f, 1f);
        MainUIManager.ShowLanguagePanel(true);
        Assert.False(MainUIManager.IsPopupOpen);
    }

    [Fact]
    public void TheButtonPanelShowsItsLabelsAndTheLanguageButtonOpensTheChooser()
    {
        MainUIManager.ShowBtnPanel();
        var panel = Ui.mBtnPanel!;
        Assert.True(panel.SceneObject.ActiveSelf);
        // The account button starts hidden even though the panel is shown, while the language
        // button is visible until it is switched off separately.
        Assert.False(panel.mAccountBtn!.ActiveSelf);
        Assert.True(panel.mLangBtn!.ActiveSelf);
        Assert.Equal("Language", panel.mLangText!.Value);
        MainUIManager.SetBtnPanelLangBtnActive(false);
        Assert.False(panel.mLangBtn.ActiveSelf);
    }

    [Fact]
    public void PopupsOfTheStartUpHelpersLandOnTheScreen()
    {
        bool retried = false;
        // The helper joins text 3 as the title and text 4 as the body; the retry action is bound
        // to the left button.
        LauncherPopups.ShowRetryOrQuit(() => retried = true, () => { });
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("Network error\nFailed", Popup.mContent!.Value);
        Click(Popup.mBtnLeft);
        Assert.True(retried);
    }

    [Fact]
    public void ScriptsReachTheFacadeWithFunctionsAsActions()
    {
        var lua = new LuaHost();
        lua.Open();
        try
        {
            // The script counts in a global variable so that a later DoString can read it after
            // the button has called the Lua function.
            lua.DoString("""
                pressed = 0
                MainUIManager.SetTitle("from Lua")
                MainUIManager.ShowPopupOneBtn("T", "C", function() pressed = pressed + 1 end, "Go", false)
                """, "launcher");
            Assert.Equal("from Lua", MainUIManager.TitleText);
            Assert.Equal("T\nC", Popup.mContent!.Value);
            Click(Popup.mBtnCenter);
            // Lua integers arrive as long, so the expected value is written 1L; a plain int in the
            // object would not compare equal.
            Assert.Equal(1L, lua.DoString("return pressed", "read")![0]);
            lua.DoString("MainUIManager.isForceUpdContinue = true", "write");
            Assert.True(MainUIManager.isForceUpdContinue);
        }
        finally
        {
            // Closing in a finally block ends the Lua state even when an assert above fails.
            lua.Close();
        }
    }
}
