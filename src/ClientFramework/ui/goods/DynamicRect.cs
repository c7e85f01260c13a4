using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>The rectangle of one data index in the list content (y is the lower edge), and the same rectangle one height lower.</summary>
public class DynamicRect
{
    public Rect mRect;
    public Rect mEndRect;
    public int Index;

    public DynamicRect(float x, float y, float width, float height, int index)
    {
        Index = index;
        mRect = new Rect(x, y, width, height);
        mEndRect = new Rect(x, y - height, width, height);
    }

    public bool Overlaps(Rect otherRect) => Overlap(mRect, otherRect) || Overlap(mEndRect, otherRect);

    public bool Overlaps(DynamicRect otherRect) => Overlap(mRect, otherRect.mRect);

    public bool OverSelfTopToBottom(Rect otherRect) => Overlap(mRect, otherRect);

    public bool OverSelfBottomToTop(Rect otherRect) => Overlap(mEndRect, otherRect);

    /// <summary>Strict: rectangles that only share an edge do not overlap.</summary>
    public static bool Overlap(in Rect a, in Rect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "index:{0},x:{1},y:{2},w:{3},h:{4}", Index, mRect.X, mRect.Y, mRect.Width, mRect.Height);
}
