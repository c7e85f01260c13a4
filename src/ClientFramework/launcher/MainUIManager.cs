/*
 * Gives start-up code and scripts static calls that are passed on to the panels of the one current
 * launcher screen. MainScreen.Build fills the fields and activates the object; OnCreate then
 * registers the instance, takes over LauncherPopups and switches the panels on. Each call goes
 * through Live, or through a property built on it such as Progress or Popup, and ends quietly when
 * that gives null. Two static flags, isChoosingLanguage and isForceUpdContinue, carry the player's
 * answers back to code that polls them.
 */
using Engine;
using Engine.Audio;
using Engine.Lua;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The launcher's screens behind one static facade: title line, progress bar, popup, two
/// backgrounds, button panel and language chooser. Every operation does nothing without a live
/// instance or when the panel it addresses is gone. In the limited start the title stays empty
/// and the progress bar hidden. Every operation is open to the scripts.
/// </summary>
[LuaExposed]
public class MainUIManager : Component
{
    public Text? mTitle;
    public MainProgressPanel? mProgressPanel;
    public SceneObject? mDefaultBG;
    public SceneObject? mABG;
    public MainPopupPanel? mPopupPanel;
    public MainLanguagePanel? mLanguagePanel;
    public MainBtnPanel? mBtnPanel;
    /// <summary>
    /// Set by PlayBGM and cleared by CloseBGM; it records what this class started, not the actual
    /// state of the audio source.
    /// </summary>
    public bool isPlayBGM;
    /// <summary>The launcher music's source: the one on "GameManager", shared with the background music.</summary>
    public AudioSource? mAudioSource;

    public static MainUIManager? mInstance;
    /// <summary>
    /// Cleared when the first-run chooser opens and set when a choice is confirmed, so despite its
    /// name true means the choice is done.
    /// </summary>
    public static bool isChoosingLanguage;
    public static bool isForceUpdContinue;

    /// <summary>The popups the start-up helpers raise land on this screen while it lives.</summary>
    sealed class Popups : ILauncherPopups
    {
        public void ShowPopup(string title, string content, Action? left, Action? right, string leftText, string rightText, bool leftNotClose = false, bool rightNotClose = false) =>
            MainUIManager.ShowPopup(title, content, left, right, leftText, rightText, leftNotClose, rightNotClose);

        public void ShowPopupOneBtn(string title, string content, Action? center, string centerText, bool centerNotClose = false) =>
            MainUIManager.ShowPopupOneBtn(title, content, center, centerText, centerNotClose);
    }

    protected override void OnCreate()
    {
        mInstance = this;
        // Registered before the panels are switched on, together with the instance that the
        // forwarded calls need.
        LauncherPopups.Current = new Popups();
        var gameManager = SceneObject.Find("GameManager");
        // Without a "GameManager" object or an audio source on it, the field stays null and
        // PlayBGM does nothing.
        mAudioSource = gameManager != null ? gameManager.GetComponent<AudioSource>() : null;
        if (mAudioSource != null)
            mAudioSource.Volume = 1f;
        // Switching the panels on runs their own creation step, after which each hides itself.
        foreach (var panel in new Component?[] { mProgressPanel, mPopupPanel, mLanguagePanel, mBtnPanel })
            if (panel != null)
                panel.SceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // Only the current instance clears the registration. If a newer screen has already taken
        // over, destroying the older one must not disconnect it.
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
            LauncherPopups.Current = null!;
        }
    }

    /// <summary>
    /// The ?. operator checks only the reference and ignores an overloaded comparison, so the !=
    /// null test is made here and callers get either a usable instance or a plain null. The panel
    /// properties below follow the same pattern.
    /// </summary>
    static MainUIManager? Live => mInstance != null ? mInstance : null;

    public static MainUIManager? GetInstance() => Live;

    public static void SetActive(bool active)
    {
        var m = Live;
        if (m != null)
            m.SceneObject.SetActive(active);
    }

    // ---- title -------------------------------------------------------------------------------

    public static void SetTitle(string title)
    {
        var m = Live;
        if (m == null || m.mTitle == null)
            return;
        // The limited start blanks the text and returns before the title object would be switched
        // on.
        if (AppConst.IsS())
        {
            m.mTitle.Value = "";
            return;
        }
        // A translation binding left by SetTitleByTranslateID is removed first, so that a later
        // refresh of the translated texts doesn't replace this fixed title.
        QXTranslatorBehaviour.RemoveTranslateBehavior(m.mTitle);
        m.mTitle.Value = title ?? "";
        m.mTitle.SceneObject.SetActive(true);
    }

    public static void SetTitleByTranslateID(int translateID)
    {
        var m = Live;
        if (m == null || m.mTitle == null)
            return;
        if (AppConst.IsS())
        {
            m.mTitle.Value = "";
            return;
        }
        QXTranslatorBehaviour.SetTranslateBehavior(m.mTitle, translateID);
        m.mTitle.SceneObject.SetActive(true);
    }

    public static void CloseTitle()
    {
        var m = Live;
        if (m != null && m.mTitle != null)
            m.mTitle.SceneObject.SetActive(false);
    }

    /// <summary>The title's text as shown (tests and tools).</summary>
    public static string TitleText => Live is { mTitle: { } t } ? t.Value : "";

    // ---- progress ----------------------------------------------------------------------------

    static MainProgressPanel? Progress => Live is { } m && m.mProgressPanel != null ? m.mProgressPanel : null;

    public static void SetProgress(float max, float progress)
    {
        var p = Progress;
        if (p == null)
            return;
        // In the limited start a progress report hides the bar, even if something else had shown
        // it.
        if (AppConst.IsS())
            p.SetActive(false);
        else
            p.SetProgress(max, progress);
    }

    public static void CloseProgress() => Progress?.SetActive(false);

    public static void SetProgressActive(bool active) => Progress?.SetActive(active && !AppConst.IsS());

    public static void DestroyProgressPanel()
    {
        var p = Progress;
        if (p != null)
            p.Release();
    }

    // ---- popups ------------------------------------------------------------------------------

    static MainPopupPanel? Popup => Live is { } m && m.mPopupPanel != null ? m.mPopupPanel : null;

    public static void ShowPopup(string title, string content, Action? left, Action? right, string leftText, string rightText, bool leftNotClose = false, bool rightNotClose = false) =>
        Popup?.ShowPopup(title, content, left, right, leftText, rightText, leftNotClose, rightNotClose);

    public static void ShowPopupOneBtn(string title, string content, Action? center, string centerText, bool centerNotClose = false) =>
        Popup?.ShowPopupOneBtn(title, content, center, centerText, centerNotClose);

    public static void ClosePopup() => Popup?.ClosePopup();

    public static bool IsPopupOpen => Popup is { IsOpen: true };

    public static void DestroyPopupPanel()
    {
        var p = Popup;
        if (p != null)
            Destroy(p.SceneObject);
    }

    /// <summary>The SDK did not initialise in time: the one button quits and leaves the popup up.</summary>
    public static void ShowInitTimeout() =>
        ShowPopupOneBtn("", QXTranslator.GetTranslateContent(25), Application.Quit, QXTranslator.GetTranslateContent(19), true);

    /// <summary>The optional or forced update popup; true when one was shown (start-up then waits for <see cref="isForceUpdContinue"/>).</summary>
    public static bool ShowForceUpdate()
    {
        // Without a package configuration there is nothing to ask; isForceUpdContinue keeps its
        // value.
        var config = AppConst.mPackageConfig;
        if (config == null)
            return false;
        string url = config.ForceUptURL ?? "";
        switch (config.ForceUpdateFlag)
        {
            // Flag 2 is the optional update, where both buttons let start-up continue. The left
            // one also opens the address and leaves the popup up; the right one closes it.
            case 2:
                ShowPopup("", QXTranslator.GetTranslateContent(21),
                    () =>
                    {
                        isForceUpdContinue = true;
                        Application.OpenUrl(url);
                    },
                    () => isForceUpdContinue = true,
                    QXTranslator.GetTranslateContent(23), QXTranslator.GetTranslateContent(20), true, false);
                break;
            // Flag 1 is the forced update. Neither button sets isForceUpdContinue and neither
            // closes the popup, so the player can only open the address or quit.
            case 1:
                ShowPopup("", QXTranslator.GetTranslateContent(21),
                    () => Application.OpenUrl(url),
                    Application.Quit,
                    QXTranslator.GetTranslateContent(23), QXTranslator.GetTranslateContent(22), true, true);
                break;
            // With another flag value, such as 0, start-up may go on at once: the flag is set and
            // the result is false.
            default:
                isForceUpdContinue = true;
                return false;
        }
        // The popup's actions run only on a later click, so clearing the flag here can't wipe out
        // an answer and removes one left from an earlier call.
        isForceUpdContinue = false;
        return true;
    }

    // ---- backgrounds -------------------------------------------------------------------------

    public static void ShowBG(bool alternative)
    {
        var m = Live;
        if (m == null)
            return;
        // The background that isn't chosen is destroyed, not hidden, so this screen can't bring it
        // back afterwards.
        if (alternative)
        {
            DestroyDefaultBG();
            if (m.mABG != null)
                m.mABG.SetActive(true);
        }
        else
        {
            if (m.mDefaultBG != null)
                m.mDefaultBG.SetActive(true);
            DestroyABG();
        }
    }

    public static void DestroyDefaultBG()
    {
        var m = Live;
        if (m != null && m.mDefaultBG != null)
            Destroy(m.mDefaultBG);
    }

    public static void DestroyABG()
    {
        var m = Live;
        if (m != null && m.mABG != null)
            Destroy(m.mABG);
    }

    // ---- language chooser and button panel ----------------------------------------------------

    static MainLanguagePanel? Language => Live is { } m && m.mLanguagePanel != null ? m.mLanguagePanel : null;

    static MainBtnPanel? Buttons => Live is { } m && m.mBtnPanel != null ? m.mBtnPanel : null;

    public static void ShowLanguagePanel(bool isFirst)
    {
        var l = Language;
        if (l == null)
            return;
        // Cleared before the chooser opens, so a confirmation from an earlier run isn't taken for
        // the new one. Opening it from the button panel leaves the flag alone.
        if (isFirst)
            isChoosingLanguage = false;
        l.Show(isFirst);
    }

    /// <summary>
    /// Checks the state in the hierarchy, so it is also false while the whole launcher screen is
    /// switched off.
    /// </summary>
    public static bool IsLanguagePanelOpen => Language is { } l && l.SceneObject.ActiveInHierarchy;

    public static void DestroyLanguagePanel()
    {
        var l = Language;
        if (l != null)
            Destroy(l.SceneObject);
    }

    public static bool IsLanguagePanelShow() => IsLanguagePanelOpen;

    public static void ShowBtnPanel() => Buttons?.Show();

    public static void UpdBtnPanelName() => Buttons?.UpdBtnName();

    public static void SetBtnPanelLangBtnActive(bool active) => Buttons?.SetLangBtnActive(active);

    public static void SetBtnPanelAcctBtnActive(bool active) => Buttons?.SetAcctBtnActive(active);

    public static void DestroyBtnPanel()
    {
        var b = Buttons;
        if (b != null)
            Destroy(b.SceneObject);
    }

    /// <summary>
    /// Destroys the four panels and both backgrounds but not the manager's own object: the instance
    /// stays registered, and the title and music are left as they are.
    /// </summary>
    public static void Release()
    {
        DestroyProgressPanel();
        DestroyPopupPanel();
        DestroyLanguagePanel();
        DestroyBtnPanel();
        DestroyABG();
        DestroyDefaultBG();
    }

    // ---- launcher music ----------------------------------------------------------------------

    public static bool IsPlayingBGM() => Live is { isPlayBGM: true };

    /// <summary>Plays the built-in clip "login", looping, unless it already plays or "PlayBack" is not "true".</summary>
    public static void PlayBGM()
    {
        // The isPlayBGM check makes repeated calls harmless: music that is already running isn't
        // started again from the beginning.
        var m = Live;
        if (m == null || m.isPlayBGM || m.mAudioSource == null)
            return;
        // The default "true" means the music plays until another value has been stored.
        if (Util.LoadStrInLocal("PlayBack", "true") != "true")
            return;
        var clip = BuiltIns.Load<AudioClip>("login");
        if (clip == null)
            return;
        m.mAudioSource.Clip = clip;
        m.mAudioSource.Loop = true;
        m.mAudioSource.Play();
        m.isPlayBGM = true;
    }

    public static void CloseBGM()
    {
        var m = Live;
        if (m == null)
            return;
        if (m.mAudioSource != null)
            m.mAudioSource.Stop();
        // Cleared even when there is no audio source, so that a later PlayBGM isn't held back by
        // an old flag.
        m.isPlayBGM = false;
    }
}
