using System.Collections;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Gives the text of its object one of the numbered styles: text colour plus a top-to-bottom gradient,
/// the shader outline and a drop shadow, each on or off. At creation it also scales the font size by the
/// current language's size factor.
/// </summary>
[LuaExposed]
public class ZuFontColor : Component
{
    public const int MaxStyle = 119;

    /// <summary>The current style; writing it only stores the number, applied at the next SetType or enabling.</summary>
    [LuaMember]
    public ZuFontColorType type = ZuFontColorType.None;
    public bool m_IsInit;
    [LuaMember]
    public bool m_OpenSetSize = true;
    public Text? m_Text;
    public Shadow? m_Shadow;
    public OutlineEx? m_OutlineEx;
    public GradientEffect? m_GradientColor;

    // Creation scales the size once even when a script styled the text (and so initialised it) earlier.
    bool m_SizeScaled;
    bool m_MissingTextLogged;

    protected override void OnCreate() => Create();

    protected override void OnEnable() => SetType(type);

    void Create()
    {
        if (!m_IsInit)
            InitComponents();
        if (!m_SizeScaled)
        {
            m_SizeScaled = true;
            InitTextSize();
        }
    }

    /// <summary>Gathers the effects of the object: one shadow, one shader outline and one gradient, each added when missing.</summary>
    public void InitComponents()
    {
        m_IsInit = true;
        m_Text = GetComponent<Text>();
        if (m_Text == null)
        {
            LogMissingText();
            return;
        }

        m_Shadow = KeepFirst<Shadow>();
        // Engine outlines would draw under the shader outline; they go, the kept shadow too when it was one.
        foreach (var outline in GetComponents<Outline>())
            DestroyEx(outline);
        m_OutlineEx = KeepFirst<OutlineEx>();
        m_GradientColor = KeepFirst<GradientEffect>();

        if (m_GradientColor == null)
            m_GradientColor = SceneObject.AddComponent<GradientEffect>();
        if (m_Shadow == null)
            m_Shadow = SceneObject.AddComponent<Shadow>();
        if (m_OutlineEx == null)
            m_OutlineEx = SceneObject.AddComponent<OutlineEx>();

        m_Text.Enabled = false;
        m_GradientColor.Enabled = false;
        m_Shadow.Enabled = false;
        m_GradientColor.TopColor = Color.White;
        m_GradientColor.BottomColor = Color.White;
        m_GradientColor.LeftColor = Color.White;
        m_GradientColor.RightColor = Color.White;
    }

    T? KeepFirst<T>() where T : Component
    {
        T? kept = null;
        foreach (var effect in GetComponents<T>())
        {
            if (kept == null)
                kept = effect;
            else
                DestroyEx(effect);
        }
        return kept;
    }

    /// <summary>Destroys at once rather than at the end of the frame, so the gathering above sees the result.</summary>
    static void DestroyEx(EngineObject? target)
    {
        if (target != null)
            DestroyImmediate(target);
    }

    void LogMissingText()
    {
        if (m_MissingTextLogged)
            return;
        m_MissingTextLogged = true;
        Log.Error(SceneObject.Name + "对象并没有Text组件");
    }

    [LuaMember]
    public void SetTypeOnLua(int numType) => SetType((ZuFontColorType)numType);

    [LuaMember]
    public void SetType(ZuFontColorType newTtype)
    {
        if (!m_IsInit)
            InitComponents();
        type = newTtype;
        if (m_Text == null)
        {
            LogMissingText();
            return;
        }
        m_Text.Enabled = false;
        if (m_Shadow != null)
            m_Shadow.Enabled = false;
        if (m_GradientColor != null)
            m_GradientColor.Enabled = false;
        if (m_OutlineEx != null)
            m_OutlineEx.Enabled = false;

        uint number = (uint)newTtype;
        if (number <= MaxStyle)
            Apply(ZuFontStyle.Table[number]);

        m_Text.Enabled = true;
        m_Text.SetAllDirty();
    }

    void Apply(in ZuFontStyle style)
    {
        if (style.Text is Color t)
            SetTextColor(t.R, t.G, t.B);
        if (style.GradientTop is Color top && style.GradientBottom is Color bottom)
            SetTBGradientColor(top.R, top.G, top.B, bottom.R, bottom.G, bottom.B);
        if (style.Outline is Color o)
        {
            float width = style.OutlineWidth;
            if (width == MathF.Truncate(width))
                SetOutlineEx(o.R, o.G, o.B, (int)width);
            else
                SetOutlineInsideColor(o.R, o.G, o.B, width);
        }
        if (style.Shadow is Color s)
            SetShadowColor(s.R, s.G, s.B, s.A);
    }

    /// <summary>Runs the creation step, waits for the end of the frame, then applies the style.</summary>
    [LuaMember]
    public IEnumerator SetTypeOnEditor(ZuFontColorType newType)
    {
        Create();
        yield return Wait.EndOfFrame;
        SetType(newType);
    }

    [LuaMember]
    public void SetTextColor(float r, float g, float b) => SetTextColor(new Color(r / 255f, g / 255f, b / 255f, 1f));

    [LuaMember]
    public void SetTextColor(Color color)
    {
        if (m_Text == null)
            return;
        m_Text.Color = color;
        m_Text.Enabled = true;
        m_Text.SetAllDirty();
    }

    [LuaMember]
    public void SetOutlineEx(float r, float g, float b, int width) => SetOutlineEx(new Color(r / 255f, g / 255f, b / 255f, 1f), width);

    [LuaMember]
    public void SetOutlineEx(Color color, int width)
    {
        if (m_OutlineEx == null)
            return;
        m_OutlineEx.SetOutline(color, width);
        m_OutlineEx.Enabled = true;
    }

    [LuaMember]
    public void SetOutlineInsideColor(float r, float g, float b, float dis) => SetOutlineEx(r, g, b, (int)dis);

    [LuaMember]
    public void SetOutlineInsideColor(Color color, float dis) => SetOutlineEx(color, (int)dis);

    /// <summary>Accepted for scripts that call it; there is no second outline for it to drive.</summary>
    [LuaMember]
    public void SetOutlineOutsideColor(float r, float g, float b, float dis)
    {
    }

    [LuaMember]
    public void SetOutlineOutsideColor(Color color, float dis)
    {
    }

    [LuaMember]
    public void SetShadowColor(float r, float g, float b, float a)
        => SetShadowColor(new Color(r / 255f, g / 255f, b / 255f, a / 255f), new Vector2(1f, -1f));

    [LuaMember]
    public void SetShadowColor(Color color, Vector2 dis)
    {
        if (m_Shadow == null)
            return;
        m_Shadow.EffectColor = color;
        m_Shadow.EffectDistance = dis;
        m_Shadow.Enabled = true;
    }

    [LuaMember]
    public void SetTBGradientColor(float rt, float gt, float bt, float rb, float gb, float bb)
        => SetTBGradientColor(new Color(rt / 255f, gt / 255f, bt / 255f, 1f), new Color(rb / 255f, gb / 255f, bb / 255f, 1f));

    [LuaMember]
    public void SetTBGradientColor(Color top, Color bottom)
    {
        if (m_GradientColor == null)
            return;
        m_GradientColor.TopColor = top;
        m_GradientColor.BottomColor = bottom;
        m_GradientColor.Enabled = true;
    }

    [LuaMember]
    public void SetLRGradientColor(float rt, float gt, float bt, float rb, float gb, float bb)
        => SetLRGradientColor(new Color(rt / 255f, gt / 255f, bt / 255f, 1f), new Color(rb / 255f, gb / 255f, bb / 255f, 1f));

    [LuaMember]
    public void SetLRGradientColor(Color left, Color right)
    {
        if (m_GradientColor == null)
            return;
        m_GradientColor.LeftColor = left;
        m_GradientColor.RightColor = right;
        m_GradientColor.Enabled = true;
    }

    /// <summary>Scales the font size by the language factor, rounding ties to even; a factor of 0 or less changes nothing.</summary>
    [LuaMember]
    public void InitTextSize()
    {
        if (!m_OpenSetSize)
            return;
        var text = m_Text ?? GetComponent<Text>();
        if (text == null)
            return;
        float factor = QXLanguageSetting.GetLanguageSize();
        if (!(factor > 0f))
            return;
        double size = Math.Round((double)factor * text.FontSize, MidpointRounding.ToEven);
        if (size >= 1 && size <= int.MaxValue && (int)size != text.FontSize)
            text.FontSize = (int)size;
    }
}
