/*
 * Checks GameObjcectTool, a set of static helpers for text splitting, movies, text components,
 * screen positions and a few global settings. Some tests call it from C#, others through Lua with
 * Run, which takes the script along with the named objects it uses. Movies, the log window and the
 * loading priority are static state, so Dispose puts them back after each test. The large theory
 * near the end checks that scripts can reach the members and that objects without the expected
 * components are tolerated.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Engine.Video;
using Xunit;

namespace ClientFramework.Tests;

public class GameObjcectToolTests : PanelFixture
{
    public override void Dispose()
    {
        // These settings outlive the test object; left as they are, a running movie or a changed
        // priority would leak into the next test.
        FullScreenMovie.Stop();
        LogConsole.WindowAllowed = false;
        BackgroundLoading.Priority = 1;
        base.Dispose();
    }

    [Theory]
    [InlineData("a,,b", new[] { "," }, new[] { "a", "b" })]
    [InlineData("a;|b", new[] { ";", "|" }, new[] { "a", "b" })]   // two separators in a row
    [InlineData(";a;", new[] { ";" }, new[] { "a" })]
    [InlineData("ab", new string[0], new[] { "ab" })]
    [InlineData("", new[] { "," }, new string[0])]
    public void SplitDropsEmptyPieces(string str, string[] seps, string[] expected) =>
        Assert.Equal(expected, GameObjcectTool.Split(str, seps));

    [Theory]
    [InlineData("a-b-c", "-", "+", "a+b+c")]
    [InlineData("abc", "", "x", "abc")]     // empty n: the text as it was, no exception
    [InlineData("abc", null, "x", "abc")]
    [InlineData("abc", "b", null, "ac")]
    [InlineData(null, "b", "x", "")]
    public void ReplaceEveryOccurrence(string? str, string? n, string? o, string expected) =>
        Assert.Equal(expected, GameObjcectTool.Replace(str, n, o));

    [Theory]
    [InlineData("GameObjcectTool.PlayMovie('intro.mp4', 1)", 1f, 1, null)]
    [InlineData("GameObjcectTool.PlayMovie('intro.mp4', 2, 0)", 0f, 2, null)]
    [InlineData("GameObjcectTool.PlayMovie('intro.mp4', 3, 5, 2)", 0f, 3, 2)]
    [InlineData("GameObjcectTool.PlayMovie('intro.mp4', 0, 1, 1)", 1f, 0, 1)]
    public void MoviesPlayFullScreenOnWhiteForColourOneElseBlack(string call, float background, int mode, int? scaling)
    {
        // The arguments after the name are control mode, colour and scaling. A colour left out
        // counts as 1, which is white; any other value tried here, 0 or 5, gives black. Scaling
        // left out stays null.
        Run(call);
        Assert.True(FullScreenMovie.IsPlaying);
        Assert.Equal("intro.mp4", FullScreenMovie.Current);
        Assert.Equal(new Color(background, background, background, 1f), FullScreenMovie.Background);
        Assert.Equal(mode, FullScreenMovie.ControlMode);
        Assert.Equal(scaling, FullScreenMovie.ScalingMode);
    }

    [Theory]
    [InlineData("../x.mp4")]
    [InlineData("/etc/x.mp4")]
    [InlineData("a\\b.mp4")]
    [InlineData("http://host/x.mp4")]
    [InlineData("file:x.mp4")]
    [InlineData("")]
    public void MovieNamesThatReachOutsideTheMovieFolderAreRefused(string name)
    {
        // A parent step, a leading slash, a backslash, a colon or an empty name is each enough for
        // refusal: an error is logged and no movie starts.
        GameObjcectTool.PlayMovie(name, 1);
        Assert.False(FullScreenMovie.IsPlaying);
        Assert.Contains(LogLines.Errors, e => e.StartsWith("PlayMovie: refused movie name", StringComparison.Ordinal));
    }

    [Fact]
    public void AFontAssetAlreadyInUseChangesNoReferenceAndANewOneMovesIt()
    {
        var a = new SdfFontAsset("a", Font.Default);
        var b = new SdfFontAsset("b", Font.Default);
        var go = Box("Label", 0, 0, 10, 10, image: false);
        var text = go.AddComponent<SdfTextUI>();
        text.FontAsset = a;
        // The label already uses font a, so the call adds the AssetRefInfo holder but leaves its
        // obj empty.
        GameObjcectTool.SetTMPUGUIFontAsset(go, a);
        var refInfo = go.GetComponent<AssetRefInfo>()!;
        Assert.Null(refInfo.obj); // nothing was set, so nothing is held
        GameObjcectTool.SetTMPUGUIFontAsset(go, b);
        Assert.Same(b, refInfo.obj);
        Assert.Same(b, text.FontAsset);
        Assert.Same(Font.Default, text.Font);

        // No text of the kind: the holder is added, nothing else.
        var world = new SceneObject("World");
        GameObjcectTool.SetTMPFontAsset(world, a);
        Assert.Null(world.GetComponent<AssetRefInfo>()!.obj);
        world.AddComponent<SdfText>();
        GameObjcectTool.SetTMPFontAsset(world, a);
        GameObjcectTool.SetTMPSpriteAsset(world, new SdfSpriteAsset("s", null));
        // The holder has one slot, so the sprite asset set last takes the place of font a.
        Assert.Equal("s", world.GetComponent<AssetRefInfo>()!.obj!.Name);
        // A null object must be ignored without an exception.
        GameObjcectTool.SetTMPFontAsset(null, a);
    }

    [Fact]
    public void TextsAndColoursGoToTheirKind()
    {
        var ui = Box("Ui", 0, 0, 100, 20, image: false);
        var uiText = ui.AddComponent<SdfTextUI>();
        var world = new SceneObject("World");
        var worldText = world.AddComponent<SdfText>();
        Run("GameObjcectTool.SetTMPTextUGUI(ui, '你好') GameObjcectTool.SetTMPText(world, 'w') GameObjcectTool.SetTMPTextColor(ui, Color(1, 0, 0, 1)) GameObjcectTool.SetTMPTextColor(world, Color(0, 1, 0, 1))",
            ("ui", ui), ("world", world));
        Assert.Equal("你好", uiText.Value);
        Assert.Equal("w", worldText.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), uiText.Color);
        // The colour call reaches only SdfTextUI. The world text was given green and must still be
        // white.
        Assert.Equal(Color.White, worldText.Color);
    }

    [Fact]
    public void ScreenConversionsPlaceATargetOverASourceAndAnswerZerosWithoutACamera()
    {
        var camObj = new SceneObject("UiCam");
        // The camera stands back at z = -10 and looks at the plane z = 0, where the layer and its
        // children lie.
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        var layer = new SceneObject("Layer");
        layer.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        var source = new SceneObject("Source", layer.Transform);
        // The layer is centred on the origin, so this anchored position is also the world position
        // (2, 1, 0) used for the expected value below.
        source.AddComponent<RectTransform>().AnchoredPosition = new Vector2(2f, 1f);
        var target = new SceneObject("Target", layer.Transform);
        var targetRt = target.AddComponent<RectTransform>();
        var noCam = new SceneObject("NoCam");

        var screen = GameObjcectTool.GetUGUIScreenPos(source, camObj);
        var expected = cam.WorldToScreenPoint(new Vector3(2f, 1f, 0f));
        Assert.Equal(new Vector2(expected.X, expected.Y), screen);
        // An object without a Camera component gives zero from the conversions rather than an
        // exception.
        Assert.Equal(Vector2.Zero, GameObjcectTool.GetUGUIScreenPos(source, noCam));
        Assert.Equal(Vector2.Zero, GameObjcectTool.GetUGUIScreenPos(new Vector3(1f, 1f, 1f), noCam));
        Assert.Equal(Vector2.Zero, GameObjcectTool.GetUGUIPosByScreenPos(screen, noCam, camObj));

        // The source's position goes to the screen and back into the layer. Source and target
        // share that parent, so the target must end at the source's own (2, 1), to three decimals
        // because of rounding on the way.
        GameObjcectTool.SetUGUIPosByScreenPos(source, layer, target, camObj);
        Assert.Equal(2f, targetRt.AnchoredPosition.X, 3);
        Assert.Equal(1f, targetRt.AnchoredPosition.Y, 3);
        // This overload takes a world position instead of a source object; in a layer centred on
        // the origin, (-3, 4, 0) becomes the anchored position (-3, 4).
        Run("GameObjcectTool.SetUGUIPosByScreenPos(Vector3(-3, 4, 0), layer, target, cam)", ("layer", layer), ("target", target), ("cam", camObj));
        Assert.Equal(-3f, targetRt.AnchoredPosition.X, 3);
        Assert.Equal(4f, targetRt.AnchoredPosition.Y, 3);
    }

    /// <summary>Every member the second tool facade offers to scripts, reached from Lua.</summary>
    [Theory]
    [InlineData("return GameObjcectTool.IsDestroy(nil), GameObjcectTool.IsDestroy(go)", false, true, false)]
    [InlineData("local t = GameObjcectTool.Split('a|b', { '|' }) return #t, t[2]", false, 2L, "b")]
    [InlineData("return GameObjcectTool.Replace('abc', '', 'x')", false, "abc")]
    [InlineData("GameObjcectTool.SetWindowConsole(true) return 1", false, 1L)]
    [InlineData("GameObjcectTool.SetBackgroundLoadingPriority(4) return 1", false, 1L)]
    [InlineData("GameObjcectTool.CalReference(go) GameObjcectTool.CalReference(nil) return 1", false, 1L)]
    [InlineData("GameObjcectTool.SetTMPSpriteAsset(go, nil) GameObjcectTool.SetTMPFontAsset(go, nil) GameObjcectTool.SetTMPUGUISpriteAsset(go, nil) GameObjcectTool.SetTMPUGUIFontAsset(go, nil) return 1", false, 1L)]
    [InlineData("GameObjcectTool.SetTMPText(go, 'a') GameObjcectTool.SetTMPTextUGUI(go, 'b') GameObjcectTool.SetTMPTextColor(go, Color(1, 1, 1, 1)) return 1", false, 1L)]
    [InlineData("local p = GameObjcectTool.GetUGUIScreenPos(go, go) local q = GameObjcectTool.GetUGUIScreenPos(Vector3(1, 2, 3), go) return p.x, q.y", false, 0.0, 0.0)]
    [InlineData("local p = GameObjcectTool.GetUGUIPosByScreenPos(Vector2(1, 2), go, go) return p.x", false, 0.0)]
    [InlineData("GameObjcectTool.SetUGUIPosByScreenPos(go, go, go, go) GameObjcectTool.SetUGUIPosByScreenPos(Vector3(0, 0, 0), go, go, go) return 1", false, 1L)]
    [InlineData("GameObjcectTool.PlayMovie('m.mp4', 1) GameObjcectTool.PlayMovie('m.mp4', 1, 0) GameObjcectTool.PlayMovie('m.mp4', 1, 0, 2) return 1", false, 1L)]
    [InlineData("return pcall(GameObjcectTool.Split, {}, {})", true, false)]
    public void ScriptsReachEveryMember(string code, bool errorExpected, params object[] expected)
    {
        // This object has neither a text component nor a camera, so the setters called on it must
        // do nothing and the conversions must return zeros.
        var go = Box("Go", 0, 0, 10, 10);
        var r = Run(code, ("go", go));
        // Floats are widened to double so that they can equal the 0.0 in the test data, while Lua
        // integers arrive as long. When an error is expected only pcall's false is compared here.
        Assert.Equal(expected.Take(errorExpected ? 1 : expected.Length), r.Take(errorExpected ? 1 : r.Length).Select(v => v is float f ? (double)f : v));
        if (errorExpected)
        {
            // The second value from pcall is the error message, which has to name the function so
            // that a script author can find the bad call.
            Assert.Contains("Split", (string)r[1]!, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheSettingsAreKeptAsGiven()
    {
        GameObjcectTool.SetWindowConsole(true);
        GameObjcectTool.SetBackgroundLoadingPriority(4);
        Assert.True(LogConsole.WindowAllowed);
        Assert.Equal(4, BackgroundLoading.Priority);
    }
}
