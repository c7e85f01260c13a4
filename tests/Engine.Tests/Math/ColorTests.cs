/*
 * Checks conversion between colours, HTML text and bytes, including short forms, names, bad input,
 * rounding and clamping.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#0F0", 0, 255, 0, 255)]
    [InlineData("#1234", 17, 34, 51, 68)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData(" Yellow ", 255, 255, 0, 255)]
    public void Parses_html_colours(string text, int r, int g, int b, int a)
    {
        // Short forms double each digit: "#1234" reads as 11 22 33 44, or 17, 34, 51, 68. Alpha is
        // 255 when absent, and names ignore case and outer spaces.
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    [InlineData("#+F0000")]
    [InlineData("notacolour")]
    public void Rejects_bad_colour_text(string? text)
    {
        // "#+F0000" has the right length but a sign in place of a digit. On failure the out colour
        // is left at default.
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color c));
        Assert.Equal(default, c);
    }

    [Fact]
    public void Writes_html_colours_and_converts_bytes()
    {
        // 0.5 * 255 = 127.5 rounds up to 128, hex 80; the alpha 0.2 gives 51, hex 33.
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(new Color(1f, 0.5f, 0f, 0.2f)));
        Assert.Equal("FF800033", ColorUtility.ToHtmlStringRGBA(new Color(1f, 0.5f, 0f, 0.2f)));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)new Color(1.5f, -1f, 0f, 2f)); // clamped
        Assert.True(Color.Red == (Color)new Color32(255, 0, 0, 255));
        MathAssert.Near(0.5f, Color.Lerp(Color.Black, Color.White, 0.5f).Grayscale);
        // A factor of 4 is held at 1, so the result does not overshoot white.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 4f));
        Vector4 v = Color.Cyan;
        Assert.Equal(new Vector4(0f, 1f, 1f, 1f), v);
    }
}
