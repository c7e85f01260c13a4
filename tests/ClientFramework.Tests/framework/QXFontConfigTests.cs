/*
 * Checks the style list of QXFontConfig: the values a new style starts with, and how adding,
 * inserting and removing keep each ID equal to its index. Tests start from an empty config or from
 * Three, which holds a, b and c at indexes 0 to 2. Edits outside the list are expected in the log,
 * not as exceptions.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Framework;

public sealed class QXFontConfigTests
{
    /// <summary>
    /// Names are set afterwards because added styles share one default name and could not be told
    /// apart.
    /// </summary>
    static QXFontConfig Three()
    {
        var config = new QXFontConfig();
        for (int i = 0; i < 3; i++)
            config.AddFontStyle();
        config[0].Name = "a";
        config[1].Name = "b";
        config[2].Name = "c";
        return config;
    }

    [Fact]
    public void A_new_style_has_the_authoring_defaults()
    {
        var config = new QXFontConfig();
        config.AddFontStyle();
        var style = config[0];
        Assert.Equal("字体配置表", config.Name);
        Assert.Equal("待使用", style.Name);
        Assert.Equal(0, style.ID);
        Assert.Equal(Color.White, style.FontColor);
        Assert.Equal(Color.White, style.OutlineColor);
        Assert.Equal(new[] { Color.White, Color.White, Color.White, Color.White }, style.GradientColor);
        Assert.False(style.HasOutline);
        Assert.False(style.HasGradient);
        Assert.Equal(QXFontStyle.GradientDirection.Vertical, style.GradientDir);
        Assert.Equal(new Vector2(1f, 1f), style.OutlineEffectDistance);
    }

    [Fact]
    public void Every_change_renumbers_the_styles_by_index()
    {
        var config = Three();
        config.RemoveFontStyle(1);
        // Removing b moves c from index 2 to 1, and its ID follows.
        Assert.Equal(new[] { ("a", 0), ("c", 1) }, config.Configs.Select(s => (s.Name, s.ID)));

        config.InsertFontStyle(0);
        Assert.Equal(new[] { ("待使用", 0), ("a", 1), ("c", 2) }, config.Configs.Select(s => (s.Name, s.ID)));

        config.AddFontStyle(new QXFontStyle(17) { Name = "d" });
        // The 17 passed to the constructor is overwritten by the position, 3.
        Assert.Equal(3, config[3].ID);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_remove_outside_the_list_is_logged_and_changes_nothing(int id)
    {
        var config = Three();
        using var log = new LogCapture();
        config.RemoveFontStyle(id);
        // Tries an insert past the same end as the remove: id 3 gives index 5, id -1 gives index
        // -1. Each call logs one error, two in all.
        config.InsertFontStyle(id + 2 > 3 ? 5 : -1);
        Assert.Equal(2, log.Errors.Count());
        Assert.Equal(new[] { "a", "b", "c" }, config.Configs.Select(s => s.Name));
    }
}
