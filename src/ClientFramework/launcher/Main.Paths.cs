/*
 * Runs the launcher's last stage as coroutines, one of which the start-up task picks from a table
 * by digest. SmallPath loads the game scene at once. SingleCenterPath and NormalPath wait for a
 * language choice and a forced-update notice, then end in HandOver, which starts the framework;
 * NormalPath first fetches the remote configuration those steps depend on. The waits poll static
 * flags on MainUIManager, so a path stands still until the screen sets them.
 */
using System.Collections;
using Engine;

namespace ClientFramework;

// The three start paths the start-mode digest chooses between.
public partial class Main
{
    public const string GAME_SCENE = "GameScene";
    public const string HAS_CHOOSE_LANGUAGE = "HAS_CHOOSE_LANGUAGE";

    /// <summary>
    /// Drops the point when there is no record manager, so callers need no check of their own.
    /// </summary>
    static void SendPoint(string recordPoint, string pointParam)
    {
        var record = ClientRunningRecordManager.GetInstance();
        if (record != null)
            record.SendPoint(recordPoint, pointParam, "");
    }

    /// <summary>Opens the first-run language chooser; false when it is not wanted (limited start, or chosen before).</summary>
    public bool SetMultiLanguage()
    {
        // A missing key reads as "false" and opens the chooser; any stored value other than
        // exactly "false" counts as already chosen.
        if (AppConst.IsS() || Util.LoadStrInLocal(HAS_CHOOSE_LANGUAGE, "false") != "false")
            return false;
        SendPoint("2", "6");
        SDKManager.SetSDKLanguageOnFirstLogin();
        MainUIManager.ShowLanguagePanel(true);
        return true;
    }

    /// <summary>Loads the scene "GameScene" in place of the current one.</summary>
    public void LoadGameScene() => SceneManager.Load(GAME_SCENE);

    /// <summary>
    /// Shows the panel for one SDK type only; with others this does nothing and the path goes on.
    /// </summary>
    void ShowBtnPanel()
    {
        if (SDKManager.GetSDKType() == SDKType.Tavo)
            MainUIManager.ShowBtnPanel();
    }

    IEnumerator WaitForFirstLanguage()
    {
        if (SetMultiLanguage())
        {
            // Going by the test, the flag turning true is what ends the wait, so it acts as the
            // signal to continue.
            yield return Wait.Until(() => MainUIManager.isChoosingLanguage);
            SendPoint("2", "8");
        }
    }

    /// <summary>
    /// The parameter tells the paths apart in the records: "5" from SingleCenterPath, "9" from
    /// NormalPath.
    /// </summary>
    void HandOver(string pointParam)
    {
        SendPoint("2", pointParam);
        Log.Info("-----------Game StartUp-----------");
        foreach (string name in new[] { "Canvas", "EventSystem" })
        {
            // Kept before StartUp so that a later scene load does not destroy them; a missing
            // object is logged and the start goes on.
            var kept = SceneObject.Find(name);
            if (kept == null)
                Log.Error(name + " is null");
            else
                SceneManager.KeepAcrossLoads(kept);
        }
        AppFacade.Instance.StartUp();
    }

    internal IEnumerator SmallPath()
    {
        MainUIManager.ShowBG(true);
        // Must precede the load, which replaces the current scene: this object carries Main, whose
        // OnDestroy closes the error log.
        SceneManager.KeepAcrossLoads(SceneObject);
        SendPoint("2", "5");
        LoadGameScene();
        yield break;
    }

    internal IEnumerator SingleCenterPath()
    {
        MainUIManager.ShowBG(false);
        yield return WaitForFirstLanguage();
        ShowBtnPanel();
        // This path does not load the package configuration itself, so it may be null here; the
        // language button is then left as it is.
        if (AppConst.mPackageConfig != null && !AppConst.mPackageConfig.ShowLanuageOnStart)
            MainUIManager.SetBtnPanelLangBtnActive(false);
        if (!AppConst.IsS())
            MainUIManager.PlayBGM();
        if (MainUIManager.ShowForceUpdate())
            yield return Wait.Until(() => MainUIManager.isForceUpdContinue);
        HandOver("5");
    }

    internal IEnumerator NormalPath()
    {
        MainUIManager.ShowBG(false);
        yield return RemoteConfig.LoadMultiCenterConfig();
        // The application may have begun quitting during the load, and then no popup should be
        // raised.
        if (Application.IsQuitting)
            yield break;

        var multi = MultiCenterConfig.Instance;
        // No configuration at all ends the path after one second with the popup still up; a
        // configuration with an empty language list shows it for that second and carries on.
        if (multi == null || multi.Languages == null || multi.Languages.Length == 0)
        {
            MainUIManager.ShowPopupOneBtn(QXTranslator.GetTranslateContent(3), QXTranslator.GetTranslateContent(4),
                Quit, QXTranslator.GetTranslateContent(6), false);
            yield return Wait.Seconds(1f);
            if (multi == null)
                yield break;
            // Going on without languages: the quit-only popup must not stay over the next steps.
            MainUIManager.ClosePopup();
        }

        yield return RemoteConfig.LoadLanguageFiles();
        yield return WaitForFirstLanguage();

        yield return RemoteConfig.LoadPackageConfigUntilLoaded();
        // Everything below reads the package configuration, so without one the path ends before
        // HandOver.
        if (AppConst.mPackageConfig == null)
            yield break;

        RemoteConfig.ClearFiles();
        ShowBtnPanel();
        if (!AppConst.mPackageConfig.ShowLanuageOnStart)
            MainUIManager.SetBtnPanelLangBtnActive(false);
        if (!AppConst.IsS())
            MainUIManager.PlayBGM();
        if (MainUIManager.ShowForceUpdate())
            yield return Wait.Until(() => MainUIManager.isForceUpdContinue);
        HandOver("9");
    }
}
