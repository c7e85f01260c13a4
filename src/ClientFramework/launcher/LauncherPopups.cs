using Engine;

namespace ClientFramework;

/// <summary>
/// Where the start-up steps send their popups. Until the launcher screens install themselves, a
/// popup is only logged and never answered, as with a player who does not press.
/// </summary>
public static class LauncherPopups
{
    sealed class LogOnly : ILauncherPopups
    {
        public void ShowPopup(string title, string content, Action? left, Action? right, string leftText, string rightText, bool leftNotClose, bool rightNotClose) =>
            Log.Warning($"popup without a screen: {title} | {content} [{leftText}] [{rightText}]");

        public void ShowPopupOneBtn(string title, string content, Action? center, string centerText, bool centerNotClose) =>
            Log.Warning($"popup without a screen: {title} | {content} [{centerText}]");
    }

    static ILauncherPopups current = new LogOnly();

    public static ILauncherPopups Current
    {
        get => current;
        set => current = value ?? new LogOnly();
    }

    /// <summary>The retry-or-quit popup: title 3, content 4, left 5 (retry), right 6 (quit); both close it.</summary>
    public static void ShowRetryOrQuit(Action retry, Action quit) =>
        Current.ShowPopup(
            QXTranslator.GetTranslateContent(3),
            QXTranslator.GetTranslateContent(4),
            retry,
            quit,
            QXTranslator.GetTranslateContent(5),
            QXTranslator.GetTranslateContent(6));
}
