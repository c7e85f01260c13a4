namespace Engine;

/// <summary>
/// The immediate-mode debug GUI. Components call it from their <c>OnGui</c> hook, which runs after the
/// cameras and canvases draw (F15); rects are pixels from the window's top-left corner. Each pass records
/// its controls, which the window backend draws over the frame in the CJK default font. A press on a
/// button of the last pass is kept from the event system, so the UI under a debug button gets nothing.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle s_label = GuiStyle.LabelDefault;
    private static readonly GuiStyle s_button = GuiStyle.ButtonDefault;

    public static void Label(Rect rect, string text, GuiStyle? style = null)
        => GuiState.ForCurrent()?.Label(rect, text, style ?? s_label);

    /// <summary>True on the frame a press that began on the button is released over it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
        => GuiState.ForCurrent()?.Button(rect, text, style ?? s_button) ?? false;

    /// <summary>The controls of the last finished pass (or of the running one, inside it).</summary>
    public static IReadOnlyList<GuiCall> FrameCalls => GuiState.ForCurrent()?.Calls ?? Array.Empty<GuiCall>();

    /// <summary>The controls of the last finished pass, for the window backend.</summary>
    public static IReadOnlyList<GuiCall> LastFrameCalls => GuiState.ForCurrent()?.LastCalls ?? Array.Empty<GuiCall>();

    /// <summary>Whether a press at this screen point (bottom-left origin) goes to a GUI button.</summary>
    public static bool ClaimsPointer(Vector2 screenPoint) => GuiState.ForCurrent()?.ButtonCovers(screenPoint) ?? false;

    internal static void BeginPass() => GuiState.ForCurrent()?.BeginPass();

    internal static void EndPass() => GuiState.ForCurrent()?.EndPass();
}
