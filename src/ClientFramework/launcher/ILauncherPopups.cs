namespace ClientFramework;

/// <summary>
/// The launcher's popups as the start-up steps raise them: texts already translated, an action per
/// button, and whether pressing it leaves the popup open. The launcher screens implement it.
/// </summary>
public interface ILauncherPopups
{
    void ShowPopup(string title, string content, Action? left, Action? right, string leftText, string rightText, bool leftNotClose = false, bool rightNotClose = false);

    void ShowPopupOneBtn(string title, string content, Action? center, string centerText, bool centerNotClose = false);
}
