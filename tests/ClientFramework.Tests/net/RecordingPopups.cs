/*
 * Records each popup as a Shown entry and replays a button press on demand. All keeps the full
 * history, while Open is the one waiting for an answer, and pressing a button clears it.
 */
using ClientFramework;

namespace ClientFramework.Tests.Net;

/// <summary>Keeps the popups the start-up steps raise and lets a test press their buttons.</summary>
public sealed class RecordingPopups : ILauncherPopups
{
    public sealed record Shown(string Title, string Content, Action? Left, Action? Right, string LeftText, string RightText);

    public List<Shown> All { get; } = new();

    public Shown? Open { get; private set; }

    public void ShowPopup(string title, string content, Action? left, Action? right, string leftText, string rightText, bool leftNotClose = false, bool rightNotClose = false)
    {
        Open = new Shown(title, content, left, right, leftText, rightText);
        All.Add(Open);
    }

    public void ShowPopupOneBtn(string title, string content, Action? center, string centerText, bool centerNotClose = false)
    {
        // The single button is stored as the left one, so PressLeft presses it; Right is null.
        Open = new Shown(title, content, center, null, centerText, "");
        All.Add(Open);
    }

    public void PressLeft()
    {
        var open = Open ?? throw new InvalidOperationException("no popup open");
        // Cleared before the action runs, because the action may raise a new popup that must stay
        // in Open.
        Open = null;
        open.Left?.Invoke();
    }

    public void PressRight()
    {
        var open = Open ?? throw new InvalidOperationException("no popup open");
        Open = null;
        open.Right?.Invoke();
    }
}
