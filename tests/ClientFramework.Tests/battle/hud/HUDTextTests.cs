/*
 * Drives the floating battle words of HUDText and the glyph pool of FightImageManager by stepping
 * frames by hand. The constructor puts both components on one inactive object, hands them
 * templates and four named sprites, and then activates it. HUDText's settings are static and would
 * leak from one test to the next, so they are reset before and after each test. Tests add entries
 * with HUDValueEdit, advance time with Frame or Run, and then read mFontList, isVisible, the word
 * transforms and the pool's cache.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class HUDTextTests : BattleFixture
{
    private readonly HUDText _hud;
    private readonly FightImageManager _words;

    public HUDTextTests()
    {
        ResetSettings();
        var glyph = new SceneObject("Glyph");
        glyph.AddComponent<RectTransform>();
        glyph.AddComponent<Image>();
        glyph.SetActive(false);
        var word = new SceneObject("Word");
        word.AddComponent<RectTransform>();
        word.SetActive(false);
        var tex = new Texture2D(8, 8);
        var point = new SceneObject("Point", CanvasObject.Transform);
        point.AddComponent<RectTransform>();
        // The object stays inactive until the fields below are assigned, so activation at the end
        // of the constructor finds the templates and sprites in place.
        point.SetActive(false);
        _words = point.AddComponent<FightImageManager>();
        _words.image = glyph;
        _words.fightWords = word;
        // Glyphs are looked up by sprite name: a request such as "crit|1" is split at the bars
        // into these names. The texture is blank because the tests compare names, not pixels.
        _words.fightSprites = new[] { "1", "2", "3", "crit" }.Select(n => Sprite.Create(tex, default, 100f, n)).ToArray();
        _hud = point.AddComponent<HUDText>();
        _hud.mFightImageMgr = _words;
        point.SetActive(true);
    }

    public override void Dispose()
    {
        ResetSettings();
        base.Dispose();
    }

    private static void ResetSettings()
    {
        HUDText.SetLowerDevice(false);
        HUDText.SetSpeedUp(false);
        HUDText.SetLowerRate(1f);
        HUDText.SetDelete(false);
        // The trimming test relies on this 2 as the number of entries that survive.
        HUDText.SetMaxCount(2);
        HUDText.SetClose(false);
    }

    [Fact]
    public void FiveWordsOfFiveGlyphsAreMadeAhead()
    {
        Assert.Equal(5, _words.cache.Count);
        Assert.All(_words.cache, w => Assert.Equal(5, w.Transform.ChildCount));
    }

    [Fact]
    public void KnownGlyphsShowInTheirOwnSlotsEvenAfterAnUnknownName()
    {
        // The pooled word has five glyph children. "1" lights slot 0, the unknown "x" leaves slot
        // 1 dark, "3" lights slot 2, and slots 3 and 4 stay off.
        var shown = _words.GetFightImage("1|x|3")!;
        Assert.Equal(new[] { true, false, true, false, false }, Slots(shown));
        // A fresh word with no slots: the glyph after the unknown name still goes to slot 2.
        _words.cache.Clear();
        var fresh = _words.GetFightImage("crit|nope|2")!;
        Assert.Equal(new[] { true, false, true }, Slots(fresh));
        Assert.Equal("2", fresh.Transform.GetChild(2).SceneObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Null(_words.GetFightImage(""));
    }

    [Fact]
    public void EntriesRiseEarlierByTheSeparationForEachLaterEntry()
    {
        _hud.HUDValueEdit("1", 0.5f, 1);
        var first = _hud.mFontList[0];
        // This small step makes the first entry older than the two that follow.
        Frame(0.05f);
        _hud.HUDValueEdit("2", 0.5f, 1);
        _hud.HUDValueEdit("3", 0.5f, 1);
        // The entry would start rising 0.5 s after its creation. Two later entries bring that
        // forward by 0.1 s each, hence the 0.2.
        Assert.Equal(first.time + 0.5f - 0.2f, first.movementStart, 3);
        Assert.Same(first, _hud.mFontList[0]);
        Assert.True(_hud.isVisible);
    }

    [Fact]
    public void ADamageEntryPopsHoldsRisesAndGoesAtOneAndAHalfSeconds()
    {
        // The runs below add up, so the checks fall at ages 0.1, 0.7, 1.4, 1.49 and 1.52 s. The
        // last two lie on either side of the 1.5 s lifetime.
        _hud.HUDValueEdit("1|2", 0.5f, 1);
        var en = _hud.mFontList[0];
        var word = en.objHud!.Transform;
        // Read before a frame has run, so this is the scale given at creation.
        Assert.Equal(0.01f, word.LocalScale.X);
        Run(0.1f);
        Assert.Equal(5f, word.LocalScale.X, 1);
        Run(0.6f);
        Assert.Equal(50f, word.LocalPosition.Y, 1);
        Run(0.7f);
        Assert.Equal(125f, word.LocalPosition.Y, 0);
        Run(0.09f);
        Assert.True(_hud.isVisible);
        Run(0.03f);
        Assert.False(_hud.isVisible);
        Assert.False(word.SceneObject.ActiveSelf);
        // An expired word is switched off and goes back to the pool for reuse.
        Assert.Contains(word.SceneObject, _words.cache);
    }

    // Curves at their keys, the duplicated key time included (a zero-length segment gives its key value).
    public static TheoryData<string, float, float> CurveKeys => new()
    {
        { "alpha", 0.2f, 1f }, { "alpha", 1.5f, 0f }, { "alpha", 0f, 1f },
        { "x", 1f, 0f }, { "x", 0.5f, 0f }, { "x", 2f, 0f },
        { "y", 0f, 50f }, { "y", 0.3f, 50f }, { "y", 1.5f, 200f },
        { "scale", 0f, 0f }, { "scale", 0.1f, 5f }, { "scale", 0.2f, 3f },
        { "stayScale", 0.1f, 2f }, { "stayScale", 0.5f, 1f }, { "stayY", 1f, 0f }, { "stayY", 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(CurveKeys))]
    public void TheBuiltInCurvesPassThroughTheirKeys(string curve, float time, float value)
    {
        // The last arm serves "stayY". A misspelt curve name in the data would also land there and
        // test the wrong curve.
        var c = curve switch
        {
            "alpha" => HUDText.m_acAlphaCurve_NormalDamage,
            "x" => HUDText.m_acPathCurve_x_Default,
            "y" => HUDText.m_acPathCurve_y_CritDamage,
            "scale" => HUDText.m_acScaleCurve_Restore,
            "stayScale" => HUDText.m_acScaleCurve_Stay,
            _ => HUDText.m_acPathCurve_y_Stay,
        };
        Assert.Equal(value, c.Evaluate(time), 4);
    }

    /// <summary>
    /// Types without a set of their own, negative ones included, fall back to the Default curves.
    /// </summary>
    [Theory]
    [InlineData(2, "Default")]
    [InlineData(99, "Default")]
    [InlineData(-1, "Default")]
    [InlineData(3, "CritDamage")]
    [InlineData(5, "Stay")]
    public void TypesPickTheirCurveSets(int type, string set)
    {
        _hud.HUDValueEdit("1", 0f, type);
        // The field is found by its name suffix through reflection, so renaming one of the
        // m_acScaleCurve_ fields breaks this test at run time and not at compile time.
        var expected = typeof(HUDText).GetField("m_acScaleCurve_" + set)!.GetValue(null);
        Assert.Same(expected, _hud.mFontList[0].m_acScaleCurve_Current);
        Assert.Equal(1.5f, _hud.mFontList[0].acTotalTime);
    }

    [Fact]
    public void OnWeakDevicesTrimmingKeepsTheMaxCountOfEntriesOlderThanThreeTenths()
    {
        HUDText.SetLowerDevice(true);
        HUDText.SetDelete(true);
        // The contents differ, "1|0" to "1|4", because with these settings equal contents would
        // merge into one entry. Glyphs without a sprite merely leave their slot dark.
        for (int i = 0; i < 5; i++) _hud.HUDValueEdit("1|" + i, 0f, 1);
        Frame(0.1f);
        Assert.Equal(5, _hud.mFontList.Count);
        // At 0.1 s the entries were too young to trim. Now they are about 0.35 s old, past the 0.3
        // s limit, and the five shrink to the maximum of 2.
        Run(0.25f);
        Assert.Equal(2, _hud.mFontList.Count);
    }

    [Fact]
    public void MergeModeRestartsTheEntryOfTheSameContent()
    {
        HUDText.SetLowerDevice(true);
        HUDText.SetDelete(true);
        // A high limit keeps trimming from interfering with the merge.
        HUDText.SetMaxCount(10);
        _hud.HUDValueEdit("crit|1", 0f, 3);
        Run(1f);
        _hud.HUDValueEdit("crit|1", 0f, 3);
        Assert.Single(_hud.mFontList);
        // Two seconds have passed since the first request but one since the second, so the entry
        // is visible only if its clock was restarted.
        Run(1f);
        Assert.True(_hud.isVisible, "the restart gave it a new 1.5 s");
    }

    [Fact]
    public void SpeedUpAgesEntriesFasterAndTheyMoveInStopTimeAndPause()
    {
        HUDText.SetLowerDevice(true);
        HUDText.SetSpeedUp(true);
        HUDText.SetLowerRate(2f);
        Fight.StopTime();
        Fight.Pause();
        _hud.HUDValueEdit("1", 0f, 1);
        var word = _hud.mFontList[0].objHud!.Transform;
        // At rate 2, 0.5 s of real time ages the entry by 1 s. The further 0.3 s brings it to 1.6
        // s, past its 1.5 s lifetime, although the fight is stopped and paused.
        Run(0.5f);
        Assert.True(word.LocalPosition.Y > 50f, "the rise follows real time in stop-time");
        Run(0.3f);
        Assert.False(_hud.isVisible);
        Fight.Continue();
        Fight.ContinueTime();
    }

    [Fact]
    public void ClosedDisabledOrEmptyRequestsShowNothing()
    {
        HUDText.SetClose(true);
        _hud.HUDValueEdit("1", 0f, 1);
        HUDText.SetClose(false);
        _hud.HUDValueEdit("", 0f, 1);
        _hud.HUDValueEdit(null, 0f, 1);
        Assert.False(_hud.isVisible);
        _hud.HUDValueEdit("1", 0f, 1);
        // Disabling removes the entry already showing, and the request made afterwards adds none.
        _hud.Enabled = false;
        Assert.False(_hud.isVisible);
        _hud.HUDValueEdit("1", 0f, 1);
        Assert.False(_hud.isVisible);
    }

    private static bool[] Slots(SceneObject word) =>
        Enumerable.Range(0, word.Transform.ChildCount).Select(i => word.Transform.GetChild(i).SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// Steps in frames of 0.01 s. The small tolerance absorbs float rounding: ten additions of
    /// 0.01f can end just below 0.1f, which would otherwise cost an eleventh frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += 0.01f) Frame(0.01f);
    }
}
