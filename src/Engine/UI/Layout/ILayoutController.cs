namespace Engine.UI;

/// <summary>Sets rects during the layout pass: widths first for the whole tree, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
