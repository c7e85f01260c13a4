/*
 * Holds the data of one text style as public fields, each also reachable through a property that
 * passes straight to it without checks. QXFontConfig keeps these objects in a list and owns their
 * numbering.
 */
using Engine;

namespace ClientFramework;

/// <summary>One named text style of the font configuration: colour, outline and gradient.</summary>
public class QXFontStyle
{
    public enum GradientDirection
    {
        Vertical = 0,
        Horizontal = 1,
        Both = 2,
    }

    public string m_Name = "待使用";
    /// <summary>
    /// Index in QXFontConfig's list, rewritten by RefreshConfigs after each add, insert or remove;
    /// a stored id can therefore mean another style after an edit.
    /// </summary>
    public int m_ID;
    public Color m_FontColor = Color.White;
    public Color m_OutlineColor = Color.White;
    /// <summary>
    /// Created per instance; the GradientColor property hands out this same array, so changing an
    /// element changes the style.
    /// </summary>
    public Color[] m_GradientColor = { Color.White, Color.White, Color.White, Color.White };
    public bool m_HasOutline;
    public bool m_HasGradient;
    public GradientDirection m_GradientDir = GradientDirection.Vertical;
    public Vector2 m_OutlineEffectDistance = new(1f, 1f);

    public QXFontStyle()
    {
    }

    public QXFontStyle(int id) => m_ID = id;

    public string Name { get => m_Name; set => m_Name = value; }
    public int ID { get => m_ID; set => m_ID = value; }
    public Color FontColor { get => m_FontColor; set => m_FontColor = value; }
    public Color OutlineColor { get => m_OutlineColor; set => m_OutlineColor = value; }
    public Color[] GradientColor { get => m_GradientColor; set => m_GradientColor = value; }
    public bool HasOutline { get => m_HasOutline; set => m_HasOutline = value; }
    public bool HasGradient { get => m_HasGradient; set => m_HasGradient = value; }
    public GradientDirection GradientDir { get => m_GradientDir; set => m_GradientDir = value; }
    public Vector2 OutlineEffectDistance { get => m_OutlineEffectDistance; set => m_OutlineEffectDistance = value; }
}
