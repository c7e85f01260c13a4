/*
 * Compares the HUD's step for floating numbers with bare curve evaluation. Setup builds inactive
 * templates for glyph and word, connects them to the image manager and the HUD text, then adds 100
 * entries whose list HudFontStep walks. The plain loop uses the HUD's own static curves but writes
 * to arrays, so the difference is the cost of updating scene objects.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// One step of 100 live sprite-word numbers of three glyphs (alpha per glyph, scale, height), against a plain
/// loop evaluating the same curves into arrays for the same entries.
/// </summary>
[MemoryDiagnoser]
public class FloatingNumberBenchmarks
{
    private const int Entries = 100;
    private HeadlessHost _host = null!;
    private List<HudFont> _fonts = null!;
    private float[] _alpha = null!, _scale = null!, _y = null!;
    private float[] _age = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var glyph = new SceneObject("Glyph");
        glyph.AddComponent<RectTransform>();
        glyph.AddComponent<Image>();
        glyph.SetActive(false);
        var word = new SceneObject("Word");
        word.AddComponent<RectTransform>();
        word.SetActive(false);
        var tex = new Texture2D(8, 8);
        var point = new SceneObject("Point", canvas.Transform);
        point.AddComponent<RectTransform>();
        // The object stays inactive until both components have their references, so their start-up
        // code does not run against empty fields.
        point.SetActive(false);
        var words = point.AddComponent<FightImageManager>();
        words.image = glyph;
        words.fightWords = word;
        words.fightSprites = new[] { "1", "2", "3" }.Select(n => Sprite.Create(tex, default, 100f, n)).ToArray();
        var hud = point.AddComponent<HUDText>();
        hud.mFightImageMgr = words;
        point.SetActive(true);
        for (int i = 0; i < Entries; i++) hud.HUDValueEdit("1|2|3", 10f, 1);
        _fonts = hud.mFontList;
        _alpha = new float[Entries * 3];
        _scale = new float[Entries];
        _y = new float[Entries];
        // Ages run from 0 to 0.99 s, so the entries sample different points of the curves.
        _age = Enumerable.Range(0, Entries).Select(i => i * 0.01f).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HudFontStep()
    {
        foreach (var f in _fonts) f.Step();
    }

    [Benchmark(Baseline = true)]
    public void PlainCurveLoop()
    {
        Curve a = HUDText.m_acAlphaCurve_NormalDamage, s = HUDText.m_acScaleCurve_NormalDamage, y = HUDText.m_acPathCurve_y_NormalDamage;
        for (int i = 0; i < Entries; i++)
        {
            float t = _age[i];
            float alpha = a.Evaluate(t);
            // Three slots per entry, one for each glyph: entry 2 fills 6, 7 and 8.
            _alpha[i * 3] = _alpha[i * 3 + 1] = _alpha[i * 3 + 2] = alpha;
            // The floor keeps the scale from reaching zero.
            _scale[i] = Math.Max(s.Evaluate(t), 0.001f);
            _y[i] = y.Evaluate(t - 10f);
        }
    }
}
