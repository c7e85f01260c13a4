/*
 * Shows one message at a time and runs the action of the button that was clicked. ShowPopup and
 * ShowPopupOneBtn store the texts, actions and not-close flags and switch on the matching buttons;
 * the click handlers wired at creation read those fields when a click arrives. Clicked then closes
 * the popup, unless the flag forbids it, and runs the action.
 */
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The launcher's one popup: a content text (the title becomes its first line) and either a left
/// and a right button or one centre button. A later call replaces everything; there is no queue.
/// </summary>
public class MainPopupPanel : Component
{
    public Text? mTitle;
    public Text? mContent;
    public SceneObject? mBtnLeft;
    public SceneObject? mBtnRight;
    public SceneObject? mBtnCenter;
    public Text? mBtnLeftText;
    public Text? mBtnRightText;
    public Text? mBtnCenterText;
    public Action? mBtnLeftClick;
    public Action? mBtnRightClick;
    public Action? mBtnCenterClick;
    /// <summary>
    /// When a flag is true the popup stays open after that button's click, and the action has to
    /// call ClosePopup itself if it should go away.
    /// </summary>
    public bool mLeftNotClose;
    public bool mRightNotClose;
    public bool mCenterNotClose;

    protected override void OnCreate()
    {
        // The buttons are wired once, to methods that read the stored actions at click time, so a
        // new popup only has to replace the fields.
        Wire(mBtnLeft, OnLeftClick);
        Wire(mBtnRight, OnRightClick);
        Wire(mBtnCenter, OnCenterClick);
        Show(mBtnLeft, true);
        Show(mBtnRight, true);
        Show(mBtnCenter, false);
        SceneObject.SetActive(false);
    }

    static void Wire(SceneObject? button, Action click)
    {
        var b = MainButton.Of(button);
        if (b != null)
            b.onClick = click;
    }

    static void Show(SceneObject? obj, bool active)
    {
        if (obj != null)
            obj.SetActive(active);
    }

    static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value ?? "";
    }

    /// <summary>Whether the popup is on screen.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy;

    public void ShowPopup(string title, string content, Action? left, Action? right, string leftText, string rightText, bool leftNotClose = false, bool rightNotClose = false)
    {
        Open(title, content);
        SetText(mBtnLeftText, leftText);
        SetText(mBtnRightText, rightText);
        mBtnLeftClick = left;
        mBtnRightClick = right;
        mLeftNotClose = leftNotClose;
        mRightNotClose = rightNotClose;
        Show(mBtnLeft, true);
        Show(mBtnRight, true);
        Show(mBtnCenter, false);
    }

    public void ShowPopupOneBtn(string title, string content, Action? center, string centerText, bool centerNotClose = false)
    {
        Open(title, content);
        SetText(mBtnCenterText, centerText);
        mBtnCenterClick = center;
        mCenterNotClose = centerNotClose;
        Show(mBtnLeft, false);
        Show(mBtnRight, false);
        Show(mBtnCenter, true);
    }

    void Open(string title, string content)
    {
        SceneObject.SetActive(true);
        SetText(mTitle, "");
        // The line break is added even without a title: title "" and content "Hi" give an empty
        // first line, then "Hi". The separate title label stays blank.
        SetText(mContent, (title ?? "") + "\n" + (content ?? ""));
    }

    public void ClosePopup() => SceneObject.SetActive(false);

    [Message]
    public void OnLeftClick() => Clicked(mBtnLeftClick, mLeftNotClose);

    [Message]
    public void OnRightClick() => Clicked(mBtnRightClick, mRightNotClose);

    [Message]
    public void OnCenterClick() => Clicked(mBtnCenterClick, mCenterNotClose);

    void Clicked(Action? action, bool notClose)
    {
        // Closing comes before the action, so an action that opens another popup doesn't have it
        // closed right after.
        if (!notClose)
            ClosePopup();
        action?.Invoke();
    }
}
