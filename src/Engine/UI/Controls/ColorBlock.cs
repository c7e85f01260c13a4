/*
 * Groups five state colours in a value type, so changing a copy leaves the source block as it was.
 */
namespace Engine.UI;

/// <summary>The tint a control gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;

    /// <summary>
    /// Builds a new block on every read; the disabled tint differs from the pressed one only in its
    /// half alpha.
    /// </summary>
    public static ColorBlock Default => new()
    {
        Normal = new Color(1f, 1f, 1f, 1f),
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    /// <summary>
    /// Normal and any state not listed fall through to the Normal colour.
    /// </summary>
    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
