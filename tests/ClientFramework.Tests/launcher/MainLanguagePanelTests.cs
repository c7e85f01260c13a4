/*
 * Walks through the language and region chooser as a player would: open it, click a language,
 * perhaps a region, then confirm in the popup. Results are read from the saved preferences, the
 * popup texts and whether the host has quit. The argument of ShowLanguagePanel marks the first
 * run, in which the choice is applied on the spot; a later change is saved and ends the program.
 * MultiCenterConfig.Instance must be set before the chooser opens, since the buttons are built
 * from it.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class MainLanguagePanelTests : LauncherScreenTest
{
    MainLanguagePanel Chooser => Ui.mLanguagePanel!;

    /// <summary>
    /// Language 0 lists one centre and language 1 lists two, so the tests pick 0 to skip the region
    /// list and 1 to reach it. The argument replaces the languages offered by the DEFAULT package.
    /// </summary>
    static MultiCenterConfig Config(int[]? languages = null) => new()
    {
        Centers = new[]
        {
            new CenterData { Key = 1, IP = "http://127.0.0.1", Port = "1", Show = new[] { "一区", "East" } },
            new CenterData { Key = 2, IP = "http://127.0.0.1", Port = "2", Show = new[] { "二区", "West" } },
        },
        Languages = new[]
        {
            new LanguageData { Key = 0, Language = "zh-Hans", Centers = new[] { 1 }, Show = "简体中文" },
            new LanguageData { Key = 1, Language = "en", Centers = new[] { 1, 2 }, Show = "English" },
        },
        Packages = new[] { new PackageData { Languages = languages ?? new[] { 0, 1 }, Names = new[] { "DEFAULT" } } },
    };

    /// <summary>
    /// Pools keep surplus buttons as hidden objects, so the active ones have to be filtered out
    /// before counting or clicking.
    /// </summary>
    List<SceneObject> Shown(List<SceneObject> pool) => pool.Where(b => b.ActiveSelf).ToList();

    /// <summary>
    /// Passing true makes the search include inactive objects, so a label can be read even while
    /// its button is hidden.
    /// </summary>
    static string Label(SceneObject button) => button.GetComponentInChildren<Text>(true)!.Value;

    [Fact]
    public void WithoutAConfigurationTheChooserStaysClosed()
    {
        // There is nothing to choose from without a configuration, so the call logs an error and
        // leaves the panel shut instead of showing an empty list.
        MainUIManager.ShowLanguagePanel(true);
        Assert.False(MainUIManager.IsLanguagePanelOpen);
        Assert.Contains("Not found MultiCenterConfig !!!", Logs.Errors);
    }

    [Fact]
    public void ALanguageWithOneCentreConfirmsWithoutTheRegionListOnTheFirstRun()
    {
        MultiCenterConfig.Instance = Config();
        MainUIManager.ShowLanguagePanel(true);
        Assert.True(MainUIManager.IsLanguagePanelOpen);
        // The first run offers no close button, because a language has to be chosen before
        // start-up can go on.
        Assert.False(Chooser.mLanguageClose!.ActiveSelf);
        Assert.Equal("Choose a language", Chooser.mLanguageTitle!.Value);
        Assert.Equal(new[] { "简体中文", "English" }, Shown(Chooser.mLanguageAllBtn).Select(Label));

        // "简体中文" lists just centre 1, so that centre is taken without asking and is saved below as
        // region 1.
        Click(Shown(Chooser.mLanguageAllBtn)[0]);
        Assert.False(Chooser.mRegionGroup!.ActiveSelf);
        // Worded in the chosen language.
        Assert.Equal("\n您选择了简体中文", Popup.mContent!.Value);
        Assert.Equal("好的", Popup.mBtnCenterText!.Value);
        Click(Popup.mBtnCenter);

        Assert.Equal("0", Prefs.GetString("ChooseLanguage"));
        Assert.Equal("1", Prefs.GetString("ChooseRegion"));
        Assert.Equal("true", Prefs.GetString("HAS_CHOOSE_LANGUAGE"));
        Assert.True(MainUIManager.isChoosingLanguage);
        Assert.Equal(0, AppConst.Language);
        Assert.False(MainUIManager.IsLanguagePanelOpen);
        Assert.False(MainUIManager.IsPopupOpen);
        // A quit request shows in HasQuit after a frame, so the frame must run before its absence
        // means anything.
        Host.RunFrame();
        Assert.False(Host.Runtime.HasQuit);
    }

    [Fact]
    public void OpeningTwiceReusesThePooledButtonsTemplateFirst()
    {
        MultiCenterConfig.Instance = Config();
        MainUIManager.ShowLanguagePanel(false);
        var first = Chooser.mLanguageAllBtn.ToList();
        Assert.Equal(2, first.Count);
        // The template button is itself the first pool entry, and further buttons follow it. Code
        // that empties or destroys the pool would lose the template too.
        Assert.Same(Chooser.mLanguageBtn, first[0]);
        Chooser.OnCancel();
        // Now one language is offered while the pool holds two buttons: the first is relabelled
        // "English" and the second stays in the pool, hidden.
        MultiCenterConfig.Instance = Config(new[] { 1 });
        MainUIManager.ShowLanguagePanel(false);
        Assert.Equal(first, Chooser.mLanguageAllBtn);
        Assert.Equal(new[] { "English" }, Shown(Chooser.mLanguageAllBtn).Select(Label));
        Assert.Same(Chooser.mLanguageBtn, Shown(Chooser.mLanguageAllBtn)[0]);
    }

    [Fact]
    public void ChoosingTheSavedLanguageAndRegionAgainClosesWithoutSavingOrQuitting()
    {
        MultiCenterConfig.Instance = Config();
        // Saving language 0 and region 1 beforehand makes the click below an unchanged choice, as
        // language 0 leads to centre 1.
        AppConst.SaveChooseLanguage(0);
        AppConst.SaveChooseRegion(1);
        MainUIManager.ShowLanguagePanel(false);
        Assert.True(Chooser.mLanguageClose!.ActiveSelf);
        Click(Shown(Chooser.mLanguageAllBtn)[0]);
        // An unchanged choice uses text 13 and the single centre button, unlike a real change,
        // which asks with text 18 and two buttons.
        Assert.Equal("\n您选择了简体中文", Popup.mContent!.Value);
        Assert.True(Popup.mBtnCenter!.ActiveSelf);
        Click(Popup.mBtnCenter);
        Assert.False(MainUIManager.IsLanguagePanelOpen);
        // HAS_CHOOSE_LANGUAGE is written when a choice is saved, so its absence shows that
        // confirming took the path that just closes.
        Assert.False(Prefs.HasKey("HAS_CHOOSE_LANGUAGE"));
        Host.RunFrame();
        Assert.False(Host.Runtime.HasQuit);
    }

    [Fact]
    public void ALaterChangeWithARegionSavesBothAndQuits()
    {
        MultiCenterConfig.Instance = Config();
        AppConst.SaveChooseLanguage(0);
        AppConst.SaveChooseRegion(1);
        MainUIManager.ShowLanguagePanel(false);
        // English lists two centres, so the region list opens and the popup waits until a region
        // is picked.
        Click(Shown(Chooser.mLanguageAllBtn)[1]);
        Assert.True(Chooser.mRegionGroup!.ActiveSelf);
        Assert.Equal("Choose a region", Chooser.mRegionTitle!.Value);
        var regions = Shown(Chooser.mRegionAllBtn);
        // Region labels come from Show at the position of the current language, which is still 1,
        // giving "East" and "West".
        Assert.Equal(new[] { "East", "West" }, regions.Select(Label));
        Click(regions[1]);
        Assert.Equal("\nSwitch to English?", Popup.mContent!.Value);
        Assert.Equal("OK", Popup.mBtnLeftText!.Value);
        Assert.Equal("Confirm", Popup.mBtnRightText!.Value);
        // The confirming button is the right one here; the left one carries text 20, "OK".
        Click(Popup.mBtnRight);
        Assert.Equal("1", Prefs.GetString("ChooseLanguage"));
        Assert.Equal("2", Prefs.GetString("ChooseRegion"));
        Assert.Equal("true", Prefs.GetString("HAS_CHOOSE_LANGUAGE"));
        // The new language and region take effect through a restart, so the request to quit must
        // come after both values have been saved.
        Host.RunFrame();
        Assert.True(Host.Runtime.HasQuit);
    }

    [Fact]
    public void AnEmptyConfirmationTextConfirmsAtOnceOnTheFirstRun()
    {
        MultiCenterConfig.Instance = Config();
        // Loads a table for language 0 in which text 13 is empty. With nothing to ask, the click
        // on the language counts as the confirmation and no popup appears.
        QXTranslator.LoadTranslates(0, "13||0\n20|好的|0\n");
        MainUIManager.ShowLanguagePanel(true);
        Click(Shown(Chooser.mLanguageAllBtn)[0]);
        Assert.False(MainUIManager.IsPopupOpen);
        Assert.True(MainUIManager.isChoosingLanguage);
        Assert.Equal("0", Prefs.GetString("ChooseLanguage"));
    }

    [Fact]
    public void BadEntriesAreLoggedAndSkipped()
    {
        // Language key 7 and centre key 9 do not exist. One bad entry sits next to a good one in
        // each list, so the test sees both the log line and the surviving button.
        var config = Config(new[] { 7, 1 });
        config.Languages![1].Centers = new[] { 9, 2 };
        MultiCenterConfig.Instance = config;
        MainUIManager.ShowLanguagePanel(false);
        Assert.Equal(new[] { "English" }, Shown(Chooser.mLanguageAllBtn).Select(Label));
        Assert.Contains(Logs.Errors, e => e.StartsWith("Have wrong language key in BundleID:", StringComparison.Ordinal));
        Click(Shown(Chooser.mLanguageAllBtn)[0]);
        Assert.Equal(new[] { "West" }, Shown(Chooser.mRegionAllBtn).Select(Label));
        Assert.Contains("Have wrong center key in language:1 !!!", Logs.Errors);
    }
}
