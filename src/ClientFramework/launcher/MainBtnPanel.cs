/*
 * Drives two launcher buttons found by path under the panel's own object: one switches the account
 * through SDKManager, the other opens the language chooser in its not-first-run mode. Creation
 * looks the objects up, wires the clicks, decides which button is available and hides the panel;
 * Show later refreshes the captions and reveals it. The paths depend on the node names that
 * MainScreen.BuildButtons gives.
 */
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>The launcher's small button panel: switch account (SDK edition "Tavo" only) and choose language.</summary>
public class MainBtnPanel : Component
{
    public SceneObject? mAccountBtn;
    public SceneObject? mLangBtn;
    public Text? mAccountText;
    public Text? mLangText;

    protected override void OnCreate()
    {
        mAccountBtn = Util.Child(SceneObject, "BtnGroup/AccountBtn");
        mLangBtn = Util.Child(SceneObject, "BtnGroup/LanguageBtn");
        mAccountText = Util.Get<Text>(SceneObject, "BtnGroup/AccountBtn/Text");
        mLangText = Util.Get<Text>(SceneObject, "BtnGroup/LanguageBtn/Text");
        var account = MainButton.Of(mAccountBtn);
        if (account != null)
            account.onClick = SDKManager.SwitchAccount;
        var lang = MainButton.Of(mLangBtn);
        if (lang != null)
            lang.onClick = () => MainUIManager.ShowLanguagePanel(false);
        SetAcctBtnActive(false);
        SetLangBtnActive(false);
        SetAcctBtnActive(SDKManager.GetSDKType() == SDKType.Tavo);
        SetLangBtnActive(true);
        SceneObject.SetActive(false);
    }

    public void Show()
    {
        // Captions are fetched at each showing, so a language change made while the panel was
        // hidden appears when it opens.
        UpdBtnName();
        SceneObject.SetActive(true);
    }

    public void UpdBtnName()
    {
        if (mLangText != null)
            mLangText.Value = QXTranslator.GetTranslateContent(16);
        if (mAccountText != null)
            mAccountText.Value = QXTranslator.GetTranslateContent(17);
    }

    public void SetAcctBtnActive(bool active)
    {
        if (mAccountBtn != null)
            mAccountBtn.SetActive(active);
    }

    public void SetLangBtnActive(bool active)
    {
        if (mLangBtn != null)
            mLangBtn.SetActive(active);
    }
}
