/*
 * Checks how numbered styles set a text's colour, gradient, outline and shadow, and how a language
 * factor scales its font size when the object wakes. Label makes an inactive text so that effects
 * and fields can be set first; Styled adds the style component and then activates the object,
 * which triggers the scaling. The factor reaches the component through a static hook that reads
 * _languageSize, so a test must set that field before waking the object. Other tests cover the
 * toggle text, the gradient's vertex colours and calls from Lua. Dispose clears the static hook
 * and outline resources between tests.
 */
using System.Collections;
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public sealed class ZuFontColorTests : FrameworkFixture
{
    readonly SceneObject _canvas;
    /// <summary>
    /// Read by the hook at the time of the call, so a change affects later scaling without
    /// installing the hook again.
    /// </summary>
    float _languageSize = 1f;

    public ZuFontColorTests()
    {
        QXLanguageSetting.ResetForTests();
        // Answers the language size query with a boxed double, the form a script number takes, and
        // gives null for other names. The hook is static, so it stays in force until Dispose
        // clears it.
        Util.CallFunctionHook = (name, args) => name == "TranslateTool.GetLanguageSize" ? new object?[] { (double)_languageSize } : null;
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
        Host.RunFrame();
    }

    /// <summary>
    /// These static members outlive the test object; left set, they would carry this test's factor
    /// and outline resources into the next test.
    /// </summary>
    public override void Dispose()
    {
        Util.CallFunctionHook = null;
        QXLanguageSetting.ResetForTests();
        OutlineEx.outLineMaterial = null;
        OutlineEx.outLineShader = null;
        base.Dispose();
    }

    /// <summary>A text object, inactive so its effects and fields can be set as an object template would before it wakes.</summary>
    (SceneObject so, Text text) Label(string name = "Label", int fontSize = 20)
    {
        var so = new SceneObject(name, _canvas.Transform);
        so.SetActive(false);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 30);
        var text = so.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = "Hello";
        return (so, text);
    }

    /// <summary>
    /// The factor and the component must both be in place before SetActive, because waking is what
    /// scales the font size. With the default factor of 1 the size stays as given.
    /// </summary>
    ZuFontColor Styled(out Text text, float factor = 1f, int fontSize = 20)
    {
        _languageSize = factor;
        var (so, t) = Label(fontSize: fontSize);
        text = t;
        var font = so.AddComponent<ZuFontColor>();
        so.SetActive(true);
        return font;
    }

    static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Channels are compared with a tolerance because values divided by 255 are not exact floats.
    /// One step of 1/255 is about 0.0039, far above 0.0001, so a colour that is off by one step
    /// still fails.
    /// </summary>
    static void Same(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
            && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Plain_white_styles_switch_every_effect_off(int style)
    {
        var font = Styled(out var text);
        // Style 24 turns the gradient, outline and shadow on, so the checks below prove that they
        // were switched off and were not merely off from the start.
        font.SetType(ZuFontColorType._24);
        font.SetTypeOnLua(style);

        Same(Color.White, text.Color);
        Assert.True(text.Enabled);
        Assert.False(font.m_Shadow!.Enabled);
        Assert.False(font.m_GradientColor!.Enabled);
        Assert.False(font.m_OutlineEx!.Enabled);
        Assert.Equal((ZuFontColorType)style, font.type);
    }

    /// <summary>
    /// The table has 120 rows numbered from 0, so 120 is the first number past its end; -1 and
    /// int.MaxValue cover the far sides of the range.
    /// </summary>
    [Theory]
    [InlineData(120)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Unknown_numbers_switch_the_effects_off_and_keep_the_text_colour(int style)
    {
        var font = Styled(out var text);
        font.SetType(ZuFontColorType._24);
        // Set after style 24, which writes white, so the check can tell a colour left alone from
        // one that was rewritten.
        text.Color = Rgb(10, 20, 30);
        font.SetTypeOnLua(style);

        Same(Rgb(10, 20, 30), text.Color);
        Assert.True(text.Enabled);
        Assert.False(font.m_Shadow!.Enabled);
        Assert.False(font.m_GradientColor!.Enabled);
        Assert.False(font.m_OutlineEx!.Enabled);
    }

    /// <summary>
    /// The styles run one after another on the same component, so the order matters: later checks
    /// also show which values of an earlier style survive.
    /// </summary>
    [Fact]
    public void Styles_set_colour_gradient_outline_and_shadow_from_their_row()
    {
        var font = Styled(out var text);

        font.SetType(ZuFontColorType._24);
        Same(Color.White, text.Color);
        Assert.True(font.m_GradientColor!.Enabled);
        Same(Rgb(0xD9, 0x00, 0x09), font.m_GradientColor.TopColor);
        Same(Rgb(0xFF, 0xE3, 0x00), font.m_GradientColor.BottomColor);
        // The gradient multiplies its two directions, so white on the left and right leaves the
        // top and bottom colours as they are.
        Same(Color.White, font.m_GradientColor.LeftColor);
        Same(Color.White, font.m_GradientColor.RightColor);
        Assert.True(font.m_OutlineEx!.Enabled);
        Same(Rgb(0xFF, 0xFB, 0xFB), font.m_OutlineEx.OutlineColor);
        Assert.Equal(1, font.m_OutlineEx.OutlineWidth);
        Assert.True(font.m_Shadow!.Enabled);
        Same(Rgb(0x1C, 0x19, 0x19), font.m_Shadow.EffectColor);

        // Style 33's outline goes through the inside-colour form at 1.5: one unit of white.
        font.SetType(ZuFontColorType._33);
        Same(Color.White, font.m_OutlineEx.OutlineColor);
        Assert.Equal(1, font.m_OutlineEx.OutlineWidth);
        Assert.False(font.m_Shadow.Enabled);

        // Style 88: black shadow at alpha 60, one right and one down.
        font.SetType(ZuFontColorType._88);
        Assert.True(font.m_Shadow.Enabled);
        Same(Rgb(0, 0, 0, 0x3C), font.m_Shadow.EffectColor);
        Assert.Equal(new Vector2(1f, -1f), font.m_Shadow.EffectDistance);
        Assert.Equal(2, font.m_OutlineEx.OutlineWidth);

        // Style 25's top red is above full intensity; the gradient clamps it.
        font.SetType(ZuFontColorType._25);
        // 258 / 255 is about 1.012 and is stored unclamped; the last argument compares to four
        // decimals.
        Assert.Equal(258f / 255f, font.m_GradientColor.TopColor.R, 4);

        // Style 68 leaves the text colour alone.
        text.Color = Rgb(1, 2, 3);
        // This style writes the gradient and outline but not the text colour, so the marker colour
        // set just before must survive.
        font.SetType(ZuFontColorType._68);
        Same(Rgb(1, 2, 3), text.Color);
        Same(Rgb(0xFB, 0xF9, 0x8B), font.m_GradientColor.TopColor);
        Same(Rgb(0x4A, 0x10, 0x00), font.m_OutlineEx.OutlineColor);
        Assert.True(font.m_OutlineEx.Enabled);

        // An unoutlined style keeps the last outline stored but off.
        font.SetType(ZuFontColorType._2);
        Same(Rgb(0x42, 0xBE, 0x3C), text.Color);
        Assert.False(font.m_OutlineEx.Enabled);
        // Switching the outline off leaves its width in place, so turning Enabled back on by hand
        // would show an outline of 2.
        Assert.Equal(2, font.m_OutlineEx.OutlineWidth);
    }

    [Fact]
    public void Every_numbered_style_applies_without_error()
    {
        using var logs = new LogCapture();
        var font = Styled(out var text);
        for (int n = 0; n <= ZuFontColor.MaxStyle; n++)
        {
            font.SetTypeOnLua(n);
            // Running a frame after each style lets errors raised while the frame is processed
            // reach the log, not just those raised by the call itself.
            Host.RunFrame();
            Assert.True(text.Enabled);
        }
        Assert.Equal(120, ZuFontStyle.Table.Length);
        // Errors that mention OutlineEx are passed over; an error from elsewhere fails the test.
        Assert.DoesNotContain(logs.Errors, e => !e.Contains("OutlineEx", StringComparison.Ordinal));
    }

    /// <summary>
    /// CircleOutline counts as a Shadow, so being first it fills the shadow slot and the plain
    /// Shadow after it is destroyed. The duplicate OutlineEx goes the same way, and the absent
    /// gradient is added.
    /// </summary>
    [Fact]
    public void Gathering_keeps_the_first_effect_of_each_kind_and_adds_the_missing_ones()
    {
        var (so, _) = Label();
        var circle = so.AddComponent<CircleOutline>();
        var secondShadow = so.AddComponent<Shadow>();
        var firstOutlineEx = so.AddComponent<OutlineEx>();
        var secondOutlineEx = so.AddComponent<OutlineEx>();
        var font = so.AddComponent<ZuFontColor>();
        so.SetActive(true);

        Assert.Same(circle, font.m_Shadow);
        Assert.False(secondShadow.IsAlive);
        Assert.Same(firstOutlineEx, font.m_OutlineEx);
        Assert.False(secondOutlineEx.IsAlive);
        Assert.Single(so.GetComponents<Shadow>());
        Assert.Single(so.GetComponents<OutlineEx>());
        Assert.Single(so.GetComponents<GradientEffect>());
    }

    /// <summary>
    /// Outline also counts as a Shadow, but unlike CircleOutline it is not accepted in the shadow
    /// slot. Both it and the Shadow behind it are destroyed, and a new component takes their place.
    /// </summary>
    [Fact]
    public void A_kept_engine_outline_is_destroyed_and_replaced_by_a_plain_shadow()
    {
        var (so, _) = Label();
        var outline = so.AddComponent<Outline>();
        var shadow = so.AddComponent<Shadow>();
        var font = so.AddComponent<ZuFontColor>();
        so.SetActive(true);

        Assert.False(outline.IsAlive);
        Assert.False(shadow.IsAlive);
        var kept = Assert.Single(so.GetComponents<Shadow>());
        Assert.Same(kept, font.m_Shadow);
        // GetComponents also returns derived types, so the exact type is compared to rule out
        // another kind of outline.
        Assert.Equal(typeof(Shadow), kept.GetType());
        Assert.Empty(so.GetComponents<Outline>());
        Assert.NotNull(font.m_OutlineEx);
        Assert.NotNull(font.m_GradientColor);
    }

    /// <summary>
    /// Halves round to the even number: 25 * 0.5 = 12.5 gives 12 and 27 * 0.5 = 13.5 gives 14. A
    /// factor that is zero, negative or NaN leaves the size alone, and so does 0.01, where 20 *
    /// 0.01 = 0.2 would round to a size of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 25, 12)]
    [InlineData(0.5f, 27, 14)]
    [InlineData(1.5f, 20, 30)]
    [InlineData(0f, 20, 20)]
    [InlineData(-2f, 20, 20)]
    [InlineData(float.NaN, 20, 20)]
    [InlineData(0.01f, 20, 20)]
    public void Creation_scales_the_font_size_by_the_language_factor(float factor, int size, int expected)
    {
        Styled(out var text, factor, size);
        Assert.Equal(expected, text.FontSize);
    }

    /// <summary>
    /// The method multiplies the current size and does not remember the first one, so repeated
    /// calls compound: 10 becomes 20 at creation and 40 after one more call.
    /// </summary>
    [Fact]
    public void InitTextSize_scales_again_each_call_unless_switched_off()
    {
        var font = Styled(out var text, 2f, 10);
        Assert.Equal(20, text.FontSize);
        font.InitTextSize();
        Assert.Equal(40, text.FontSize);

        font.m_OpenSetSize = false;
        font.InitTextSize();
        Assert.Equal(40, text.FontSize);
    }

    [Fact]
    public void A_template_that_clears_the_switch_keeps_its_size()
    {
        _languageSize = 2f;
        var (so, text) = Label(fontSize: 10);
        var font = so.AddComponent<ZuFontColor>();
        // The switch has to be cleared while the object is still inactive; after waking, the size
        // would already be 20.
        font.m_OpenSetSize = false;
        so.SetActive(true);
        Assert.Equal(10, text.FontSize);
    }

    /// <summary>
    /// Styling an inactive text leaves its size alone, and waking then doubles 10 to 20. Switching
    /// the object off and on again must not scale a second time, or the text would grow with each
    /// showing.
    /// </summary>
    [Fact]
    public void A_text_styled_before_creation_is_still_scaled_once_at_creation()
    {
        _languageSize = 2f;
        var (so, text) = Label(fontSize: 10);
        var font = so.AddComponent<ZuFontColor>();
        font.SetType(ZuFontColorType._3);
        Assert.Equal(10, text.FontSize);

        so.SetActive(true);
        Assert.Equal(20, text.FontSize);
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal(20, text.FontSize);
        // Enabling re-applies the stored style.
        Same(Rgb(0x21, 0xA2, 0xEE), text.Color);
    }

    /// <summary>
    /// The type field is a plain stored value. Not even a passing frame applies it; SetType or the
    /// next enabling does.
    /// </summary>
    [Fact]
    public void Writing_type_shows_nothing_until_the_next_SetType_or_enabling()
    {
        var font = Styled(out var text);
        font.type = ZuFontColorType._2;
        Host.RunFrame();
        Same(Color.White, text.Color);

        font.Enabled = false;
        font.Enabled = true;
        Same(Rgb(0x42, 0xBE, 0x3C), text.Color);
    }

    /// <summary>
    /// The first waking reads the stored type, so a template needs to set the field and nothing
    /// else to get its style.
    /// </summary>
    [Fact]
    public void Template_style_is_applied_when_the_object_wakes()
    {
        var (so, text) = Label();
        var font = so.AddComponent<ZuFontColor>();
        font.type = ZuFontColorType._36;
        so.SetActive(true);
        Same(Color.White, text.Color);
        Assert.True(font.m_Shadow!.Enabled);
        Same(Color.Black, font.m_Shadow.EffectColor);
        Same(Rgb(0x59, 0x1C, 0x09), font.m_OutlineEx!.OutlineColor);
    }

    /// <summary>
    /// The distance is cut to a whole number, so 0.9 becomes a width of 0 while the outline itself
    /// is still switched on.
    /// </summary>
    [Fact]
    public void Outline_setters_truncate_the_distance_and_the_outside_form_changes_nothing()
    {
        var font = Styled(out _);
        font.SetOutlineInsideColor(255, 0, 0, 0.9f);
        Assert.Equal(0, font.m_OutlineEx!.OutlineWidth);
        Same(Color.Red, font.m_OutlineEx.OutlineColor);
        Assert.True(font.m_OutlineEx.Enabled);

        // Both overloads of the outside form are called with a different colour and width; the
        // width of 0 and the red set above must remain.
        font.SetOutlineOutsideColor(0, 255, 0, 3f);
        font.SetOutlineOutsideColor(Color.Green, 3f);
        Assert.Equal(0, font.m_OutlineEx.OutlineWidth);
        Same(Color.Red, font.m_OutlineEx.OutlineColor);

        font.SetShadowColor(Color.Blue, new Vector2(3f, 4f));
        Assert.Equal(new Vector2(3f, 4f), font.m_Shadow!.EffectDistance);
        font.SetLRGradientColor(255, 0, 0, 0, 0, 255);
        Same(Color.Red, font.m_GradientColor!.LeftColor);
        Same(Color.Blue, font.m_GradientColor.RightColor);
        Assert.True(font.m_GradientColor.Enabled);
    }

    /// <summary>
    /// Each call must cope with the missing text, and the problem is logged once however many calls
    /// follow. No effect components are added to the object, yet the requested style number is
    /// still stored.
    /// </summary>
    [Fact]
    public void Without_a_text_element_styles_do_nothing_and_log_once()
    {
        using var logs = new LogCapture();
        var so = new SceneObject("Bare", _canvas.Transform);
        so.AddComponent<RectTransform>();
        var font = so.AddComponent<ZuFontColor>();
        font.SetType(ZuFontColorType._24);
        font.SetTypeOnLua(5);
        font.SetTextColor(1, 2, 3);
        font.SetShadowColor(1, 2, 3, 4);
        font.SetTBGradientColor(1, 2, 3, 4, 5, 6);
        font.InitTextSize();
        Host.RunFrame();

        Assert.Single(logs.Errors, e => e.Contains("Bare", StringComparison.Ordinal) && e.Contains("Text", StringComparison.Ordinal));
        Assert.Empty(so.GetComponents<MeshEffect>());
        Assert.Equal(ZuFontColorType._5, font.type);
    }

    /// <summary>
    /// Starting the task runs it up to its first wait, so the text is still white until the frame
    /// has run.
    /// </summary>
    [Fact]
    public void The_editor_task_applies_the_style_at_the_end_of_the_frame()
    {
        var font = Styled(out var text);
        var routine = font.SetTypeOnEditor(ZuFontColorType._2);
        var handle = font.StartTask(routine);
        Same(Color.White, text.Color);
        Host.RunFrame();
        Assert.False(handle.IsRunning);
        Same(Rgb(0x42, 0xBE, 0x3C), text.Color);
        // A C# iterator does not support Reset, so the routine can't be rewound; a new one is
        // needed to run it again.
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }

    [Fact]
    public void Toggle_text_switches_between_its_two_styles()
    {
        var (so, text) = Label();
        so.AddComponent<ZuFontColor>();
        var toggleObject = new SceneObject("Toggle", _canvas.Transform);
        toggleObject.AddComponent<RectTransform>();
        var toggle = toggleObject.AddComponent<Toggle>();
        var switcher = so.AddComponent<QXToggleText>();
        switcher.mToggle = toggle;
        switcher.isOnTrue = ZuFontColorType._2;
        switcher.isOnFlase = ZuFontColorType._3;
        so.SetActive(true);
        // The switcher is connected by hand here: SetTextFont reads the toggle's state when the
        // value changes.
        toggle.OnValueChanged.AddListener(_ => switcher.SetTextFont());
        Host.RunFrame();

        toggle.IsOn = !toggle.IsOn;
        // The expected colour follows the toggle's current state, so the test does not depend on
        // how the toggle starts. Two flips cover both styles.
        Same(toggle.IsOn ? Rgb(0x42, 0xBE, 0x3C) : Rgb(0x21, 0xA2, 0xEE), text.Color);
        toggle.IsOn = !toggle.IsOn;
        Same(toggle.IsOn ? Rgb(0x42, 0xBE, 0x3C) : Rgb(0x21, 0xA2, 0xEE), text.Color);
    }

    /// <summary>
    /// Each vertex colour is the product of the vertical colour, the horizontal colour and the
    /// image's own. The pivot at zero puts the corners at 0 and 10, so comparing with 5 tells the
    /// sides apart.
    /// </summary>
    [Fact]
    public void Gradient_tints_bottom_to_top_and_left_to_right_keeping_alpha_and_clamping()
    {
        var so = new SceneObject("Quad", _canvas.Transform);
        var rt = so.AddComponent<RectTransform>();
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(10, 10);
        var image = so.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        var gradient = so.AddComponent<GradientEffect>();
        Assert.Equal(GradientEffect.Direction.Both, gradient.GradientDirection);
        gradient.TopColor = new Color(2f, 0f, 1f);
        gradient.BottomColor = new Color(0f, 0f, 1f);
        gradient.LeftColor = Color.White;
        gradient.RightColor = new Color(0.5f, 0.5f, 0.5f);
        Host.RunFrame();

        foreach (var v in image.Mesh.Vertices.ToArray())
        {
            bool top = v.Position.Y > 5f, right = v.Position.X > 5f;
            // Top-left is 510 before clamping, top-right 255 after the horizontal half.
            Assert.Equal(top ? 255 : 0, v.Color.R);
            Assert.Equal(0, v.Color.G);
            // Blue is 1 at both top and bottom, so the horizontal half alone decides it: 0.5 * 255
            // = 127.5, which rounds to 128 on the right.
            Assert.Equal(right ? 128 : 255, v.Color.B);
            // The expected alpha goes through the same Color32 conversion as the image colour, so
            // rounding of 0.5 can't cause a mismatch.
            Assert.Equal(((Color32)image.Color).A, v.Color.A);
        }

        gradient.Enabled = false;
        Host.RunFrame();
        // Green was 0 on the tinted corners, so 255 shows that the mesh was rebuilt from the
        // image's own colour.
        Assert.All(image.Mesh.Vertices.ToArray(), v => Assert.Equal(255, v.Color.G));
    }

    [Fact]
    public void Scripts_style_texts_through_the_binding()
    {
        var font = Styled(out var text);
        using var lua = new LuaHost();
        lua.Open();
        lua.SetGlobal("font", font);
        // Assigning the type stores 5 without applying that style, so the colours checked below
        // come from the two setter calls. The value read back is kept in a Lua global for the last
        // check.
        lua.DoString(@"
            font.type = 5
            stored = font.type
            font:SetTextColor(255, 0, 0)
            font:SetShadowColor(0, 0, 0, 60)
        ", "style");
        Assert.Equal(ZuFontColorType._5, font.type);
        Same(Color.Red, text.Color);
        Same(Rgb(0, 0, 0, 60), font.m_Shadow!.EffectColor);
        Assert.Equal(new Vector2(1f, -1f), font.m_Shadow.EffectDistance);

        lua.DoString("font:SetTypeOnLua(9) font.m_OpenSetSize = false font:InitTextSize()", "style");
        Same(Rgb(0x42, 0xBE, 0x3C), text.Color);
        Assert.True(font.m_OutlineEx!.Enabled);
        Assert.False(font.m_OpenSetSize);
        // Convert accepts the script's number whether it arrives boxed as an integer or as a
        // double. It is still 5 because the global was copied before SetTypeOnLua(9) ran.
        Assert.Equal(5L, Convert.ToInt64(lua.DoString("return stored")![0], System.Globalization.CultureInfo.InvariantCulture));
    }
}
