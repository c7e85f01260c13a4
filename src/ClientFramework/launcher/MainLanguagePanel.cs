/*
 * Walks the player through picking a language, then a region, then confirming both. Show looks up
 * the package record and opens the language list; a language with one centre goes straight to the
 * popup, one with several goes through the region list first. The clicks only store keys in the
 * mChoose fields, and nothing is saved until OnConfirm. Both lists draw their buttons from pools
 * in which a hidden button counts as free, so a pool must be hidden before its list is filled
 * again.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The language and region chooser. Its lists come from the multi-centre configuration: the
/// package record of this application names the languages, each language its centres (regions).
/// Confirming saves the choice; outside the first run the application then quits so the next start
/// uses the new language and region.
/// </summary>
public class MainLanguagePanel : Component
{
    public const string HAS_CHOOSE_LANGUAGE = "HAS_CHOOSE_LANGUAGE";
    /// <summary>
    /// Marker inside the popup texts that ShowPopup replaces with the display name of the chosen
    /// language.
    /// </summary>
    const string NamePlaceholder = "【x】";

    public bool mIsFirst;
    public PackageData? mPackageData;
    /// <summary>
    /// The three choice fields hold the pending selection. OnCancel leaves them as they are, so
    /// they may differ from the saved language and region.
    /// </summary>
    public int mChooseLanguageKey;
    public string mChooseLanguangeName = "";
    public int mChooseRegionKey;

    public SceneObject? mLanguageGroup;
    public SceneObject? mLanguageClose;
    public Text? mLanguageTitle;
    public Text? mLanguageTips;
    public Text? mLanguageNotice;
    public Transform? mLanguageGrid;
    public SceneObject? mLanguageBtn;
    public List<SceneObject> mLanguageAllBtn = new();

    public SceneObject? mRegionGroup;
    public SceneObject? mRegionClose;
    public Text? mRegionTitle;
    public Transform? mRegionGrid;
    public SceneObject? mRegionBtn;
    public List<SceneObject> mRegionAllBtn = new();

    protected override void OnCreate()
    {
        InitLanguageGroup();
        InitRegionGroup();
        SceneObject.SetActive(false);
    }

    void InitLanguageGroup()
    {
        // The template is also the first pool entry: the first language uses it directly, and
        // copies are made only from the second language on.
        mLanguageAllBtn = new List<SceneObject>();
        if (mLanguageBtn != null)
            mLanguageAllBtn.Add(mLanguageBtn);
        Bind(mLanguageTitle, 12);
        Bind(mLanguageTips, 27);
        Bind(mLanguageNotice, 28);
        // A close button without its own action closes the chooser without saving.
        var close = MainButton.Of(mLanguageClose);
        if (close != null && close.onClick == null)
            close.onClick = OnCancel;
        if (mLanguageGroup != null)
            mLanguageGroup.SetActive(false);
    }

    void InitRegionGroup()
    {
        mRegionAllBtn = new List<SceneObject>();
        if (mRegionBtn != null)
            mRegionAllBtn.Add(mRegionBtn);
        Bind(mRegionTitle, 26);
        var close = MainButton.Of(mRegionClose);
        // The region list's close button goes back one step to the languages instead of closing
        // the chooser.
        if (close != null && close.onClick == null)
            close.onClick = ShowLanguageGroup;
        if (mRegionGroup != null)
            mRegionGroup.SetActive(false);
    }

    static void Bind(Text? text, int id)
    {
        if (text != null)
            QXTranslatorBehaviour.SetTranslateBehavior(text, id);
    }

    /// <summary>Opens the chooser; <paramref name="isFirst"/> marks the first-run choice of start-up.</summary>
    public void Show(bool isFirst)
    {
        var multi = MultiCenterConfig.Instance;
        if (multi == null)
        {
            Log.Error("Not found MultiCenterConfig !!!");
            return;
        }
        string bundleId = SDKManager.GetBundleID();
        mPackageData = multi.GetPackage(bundleId);
        // Without a package record there are no languages to offer, so the chooser returns before
        // it changes mIsFirst or the visible groups.
        if (mPackageData == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Not found BundleID:{0} in MultiCenterConfig !!!", bundleId));
            return;
        }
        mIsFirst = isFirst;
        CloseAll();
        ShowLanguageGroup();
        QXTranslatorBehaviour.UpdAllText();
        SceneObject.SetActive(true);
    }

    void CloseAll()
    {
        if (mLanguageGroup != null)
            mLanguageGroup.SetActive(false);
        if (mRegionGroup != null)
            mRegionGroup.SetActive(false);
    }

    public void ShowLanguageGroup()
    {
        if (mRegionGroup != null)
            mRegionGroup.SetActive(false);
        // The first run has to end in a choice, so the button that would close the chooser is
        // hidden.
        if (mLanguageClose != null)
            mLanguageClose.SetActive(!mIsFirst);
        // Take treats only hidden buttons as free. Without this reset, reopening would keep the
        // old rows and add the same languages again below them.
        ResetLanBtn();
        var multi = MultiCenterConfig.Instance;
        string bundleId = SDKManager.GetBundleID();
        var languages = mPackageData?.Languages;
        if (languages == null || languages.Length == 0)
        {
            Log.Error("Have no language to chooice !!!");
        }
        else if (multi != null)
        {
            foreach (int key in languages)
            {
                var data = multi.GetLanguage(key);
                if (data == null)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Have wrong language key in BundleID:{0} !!!", bundleId));
                    // A key without a record costs only its own row; the remaining languages are
                    // still listed.
                    continue;
                }
                // Null means there is neither a free button nor a template to copy, so later
                // languages could get no button either and the loop ends.
                var button = GetLanguageBtn();
                if (button == null)
                    break;
                SetLabel(button, data.Show);
                var click = MainButton.Of(button)!;
                click.onClick = () => OnLanguageClick(data);
            }
        }
        if (mLanguageGroup != null)
            mLanguageGroup.SetActive(true);
    }

    void OnLanguageClick(LanguageData data)
    {
        mChooseLanguageKey = data.Key;
        mChooseLanguangeName = data.Show ?? "";
        if (data.Centers == null || data.Centers.Length == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Have none center in Language:{0} !!!", data.Key));
            return;
        }
        // The first centre is preselected. With Centers {7} the region is 7 and the popup follows
        // at once; with {7, 9} it is 7 only until a region button stores its own key.
        mChooseRegionKey = data.Centers[0];
        if (data.Centers.Length == 1)
            ShowPopup();
        else
            ShowRegion();
    }

    /// <summary>
    /// Fills the region list for the stored language key. After a wrong key the group still opens,
    /// with no region rows, and its close button leads back to the languages.
    /// </summary>
    public void ShowRegion()
    {
        ResetRegionBtn();
        var multi = MultiCenterConfig.Instance;
        var language = multi?.GetLanguage(mChooseLanguageKey);
        if (multi == null || language == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Have wrong language key:{1} in BundleID:{0} !!!", SDKManager.GetBundleID(), mChooseLanguageKey));
        }
        else
        {
            foreach (int key in language.Centers ?? Array.Empty<int>())
            {
                var center = multi.GetCenter(key);
                if (center == null)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Have wrong center key in language:{0} !!!", mChooseLanguageKey));
                    continue;
                }
                var button = GetRegionBtn();
                if (button == null)
                    break;
                // Region names are asked for in the language just picked, which need not be the
                // one the launcher shows now.
                SetLabel(button, center.GetShowText(mChooseLanguageKey));
                int centerKey = center.Key;
                MainButton.Of(button)!.onClick = () =>
                {
                    mChooseRegionKey = centerKey;
                    ShowPopup();
                };
            }
        }
        if (mLanguageGroup != null)
            mLanguageGroup.SetActive(false);
        if (mRegionGroup != null)
            mRegionGroup.SetActive(true);
    }

    static void SetLabel(SceneObject button, string text)
    {
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null)
            label.Value = text ?? "";
    }

    void ResetLanBtn() => HideAll(mLanguageAllBtn);

    void ResetRegionBtn() => HideAll(mRegionAllBtn);

    static void HideAll(List<SceneObject> pool)
    {
        foreach (var button in pool)
            if (button != null)
                button.SetActive(false);
    }

    SceneObject? GetLanguageBtn() => Take(mLanguageAllBtn, mLanguageBtn, mLanguageGrid);

    SceneObject? GetRegionBtn() => Take(mRegionAllBtn, mRegionBtn, mRegionGrid);

    /// <summary>The first hidden button of the pool, else a new copy of the template under the grid.</summary>
    static SceneObject? Take(List<SceneObject> pool, SceneObject? template, Transform? grid)
    {
        // ActiveSelf is tested, not the state in the hierarchy, because ShowRegion fills its list
        // while the group is still hidden. By hierarchy state a button already taken would still
        // look free and be handed out for each region.
        foreach (var button in pool)
        {
            if (button != null && !button.ActiveSelf)
            {
                button.SetActive(true);
                return button;
            }
        }
        if (template == null)
            return null;
        var copy = Instantiate(template, grid);
        copy.SetActive(true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
        // The copy joins the pool so that the next HideAll hides it and later fills use it again.
        pool.Add(copy);
        return copy;
    }

    /// <summary>The confirmation popup, worded in the chosen language.</summary>
    public void ShowPopup()
    {
        int language = mChooseLanguageKey;
        // Texts come from the picked language's table, not the current one. With the name
        // "English", a text "Use 【x】?" becomes "Use English?".
        string Text(int id) => QXTranslator.GetLanguageContent(language, id).Replace(NamePlaceholder, mChooseLanguangeName, StringComparison.Ordinal);
        if (mIsFirst)
        {
            OneButton(Text(13), Text(20), OnConfirm);
        }
        else if (language == AppConst.GetChooseLanguage() && mChooseRegionKey == AppConst.GetChooseRegion())
        {
            // The pair already in use needs no saving and no restart, so the only button just
            // closes the chooser.
            OneButton(Text(13), Text(20), OnCancel);
        }
        else
        {
            // An empty text means there is nothing to ask, so the choice is confirmed without a
            // popup.
            string message = Text(18);
            if (message.Length == 0)
            {
                OnConfirm();
                return;
            }
            // Both not-close flags are true because OnCancel and OnConfirm close the popup
            // themselves.
            MainUIManager.ShowPopup("", message, OnCancel, OnConfirm, Text(20), Text(19), true, true);
        }
    }

    /// <summary>
    /// Shows a popup with one button, or runs the outcome at once when the message is empty, so a
    /// missing text can't block the flow.
    /// </summary>
    static void OneButton(string message, string button, Action outcome)
    {
        if (message.Length == 0)
        {
            outcome();
            return;
        }
        MainUIManager.ShowPopupOneBtn("", message, outcome, button, true);
    }

    /// <summary>
    /// Saves the pending choice, then applies it. Quitting comes last, after the preferences are
    /// saved and the language is applied; on the first run the application carries on instead.
    /// </summary>
    public void OnConfirm()
    {
        int language = mChooseLanguageKey;
        AppConst.SetLang(language);
        AppConst.SaveChooseLanguage(language);
        AppConst.SaveChooseRegion(mChooseRegionKey);
        var center = MultiCenterConfig.Instance?.GetCenter(mChooseRegionKey);
        var record = ClientRunningRecordManager.GetInstance();
        if (record != null)
        {
            // Language key 3 is sent as "7-3". The region point carries the centre's display text,
            // or just "14-" when the centre has no record.
            record.SendPoint("2", "7-" + language.ToString(CultureInfo.InvariantCulture), "");
            record.SendPoint("2", "14-" + (center == null ? "" : center.GetShowText(language)), "");
        }
        // ShowLanguagePanel clears this flag when it opens the first-run chooser, so true
        // afterwards means the choice was confirmed; OnCancel doesn't touch it.
        MainUIManager.isChoosingLanguage = true;
        Util.SaveStrInLocal(HAS_CHOOSE_LANGUAGE, "true");
        Prefs.Save();
        LanguageChange.Apply(language);
        MainUIManager.ClosePopup();
        SceneObject.SetActive(false);
        if (!mIsFirst)
            QuitForNewLanguage();
    }

    public void OnCancel()
    {
        SceneObject.SetActive(false);
        MainUIManager.ClosePopup();
    }

    // The hot-update driver may not exist yet on the launcher screen; quitting ends its downloads
    // through its quit hook when it does.
    static void QuitForNewLanguage() => Application.Quit();
}
