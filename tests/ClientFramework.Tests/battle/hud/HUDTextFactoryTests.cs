/*
 * Tests the floating fight numbers made by HUDTextFactory: how content and type become character
 * codes, where numbers start, and when their tween chains return them to the pool. The constructor
 * builds a text template and a factory on a canvas object; the prefab must be set before
 * InitFactory. Create spawns a number and, with autoPlay, starts a chain that gives it back at its
 * end. Tests step frames of 0.01 s and treat an inactive object as returned. The static tween
 * methods work on objects outside the pool.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class HUDTextFactoryTests : BattleFixture
{
    private readonly HUDTextFactory _factory;

    public HUDTextFactoryTests()
    {
        // Static, so it is set here and again in Dispose; while it is true Create returns null.
        HUDTextFactory.DEBUG = false;
        var template = new SceneObject("Number");
        template.AddComponent<RectTransform>();
        // The low alpha shows that Create makes the text opaque, while the other colour channels
        // stay as the template has them.
        template.AddComponent<Text>().Color = new Color(1f, 0.2f, 0.2f, 0.3f);
        template.SetActive(false);
        var point = new SceneObject("Head", CanvasObject.Transform);
        point.AddComponent<RectTransform>();
        _factory = point.AddComponent<HUDTextFactory>();
        _factory.mPrefab = template;
        _factory.InitFactory();
    }

    public override void Dispose()
    {
        HUDTextFactory.DEBUG = false;
        base.Dispose();
    }

    /// <summary>
    /// A digit becomes type * 10 + digit: 5 of type 1 is 15 and 0 of type 15 is 150. The sign maps
    /// to a mark chosen by type, 29 and 43 here.
    /// </summary>
    public static TheoryData<string, int, int[]> Codes => new()
    {
        { "123", 2, [21, 22, 23] },
        { "-5", 1, [29, 15] },
        { "+0", 15, [43, 150] },
        { "", 3, [] },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void DigitsTakeTheTypesDigitCodesAndOtherCharactersItsMark(string content, int type, int[] codes)
    {
        var obj = _factory.Create(content, type, false)!;
        var text = obj.GetComponent<Text>()!;
        Assert.Equal(codes, text.Value.Select(c => (int)c).ToArray());
        Assert.Equal(1f, text.Color.A);
        Assert.Equal(0.2f, text.Color.G, 3);
    }

    [Fact]
    public void CodesNoCharacterCanCarryAreLeftOut()
    {
        // A negative code, a lone surrogate and a value above the last code point are dropped,
        // which leaves only 21 and 22.
        var obj = _factory.Create(new[] { 21, -4, 0xD800, 0x110000, 22 }, 4, false, 40)!;
        var text = obj.GetComponent<Text>()!;
        Assert.Equal("\u0015\u0016", text.Value);
        Assert.Equal(40, text.FontSize);
        // Type -1 turns the 7 into -10 + 7 = -3, which no character can carry, so the text is
        // empty.
        Assert.Equal("", HUDNewText.Map("7", -1));
    }

    [Fact]
    public void CodePointNumbersOfOneTypeAlternateAndAnotherTypeResets()
    {
        // Each call spawns a number, so the order of the asserts below matters: the factory
        // remembers the last type and which side comes next.
        Vector3 At(int type) => _factory.Create(new[] { 41 }, type, false)!.Transform.LocalPosition;
        Assert.Equal(Vector3.Zero, At(4));
        Assert.Equal(new Vector3(30, 30, 0), At(4));
        Assert.Equal(Vector3.Zero, At(4));
        Assert.Equal(Vector3.Zero, At(9));
        // Without the reset by type 9 this one would start at (30, 30), since the previous number
        // of type 4 started at zero.
        Assert.Equal(Vector3.Zero, At(4));
        Assert.Equal(new Vector3(30, 30, 0), At(4));
        // The string form never alternates.
        Assert.Equal(Vector3.Zero, _factory.Create("1", 4, false)!.Transform.LocalPosition);
    }

    // A number's return time: the end tween of its chain, not the fade after it.
    [Theory]
    [InlineData(4, 0.45f)]
    [InlineData(0, 0.86f)]
    [InlineData(13, 0.60f)]
    [InlineData(16, 0.70f)]
    public void ANumberGoesBackWhenItsChainEnds(int type, float seconds)
    {
        Frame(0.01f);
        var obj = _factory.Create(new[] { 41, 42 }, type, true)!;
        // The time is polled in steps of 0.01 s, so a return can be seen a little late; the range
        // allows more above than below.
        Assert.InRange(TimeUntilReturned(obj), seconds - 0.005f, seconds + 0.025f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void TheStringFormPlaysThePlainChain()
    {
        var obj = _factory.Create("12", 1, true)!;
        Run(0.3f);
        Assert.InRange(obj.Transform.LocalPosition.Y, 1f, 49f);
        // The 0.3 s already run are added, so the chain lasts about 0.46 s in total.
        Assert.InRange(0.3f + TimeUntilReturned(obj), 0.445f, 0.475f);
    }

    [Fact]
    public void SixtySpawnsKeepFiftyAndTheReusedOneLosesItsOldChain()
    {
        var first = _factory.Create(new[] { 41 }, 0, true)!;
        for (int i = 1; i < 50; i++) _factory.Create(new[] { 41 }, 0, true);
        Run(0.5f);
        // At 0.5 s no chain has ended, so all 50 copies are out and the 51st spawn takes the
        // oldest, whose chain is still running.
        var reused = _factory.Create(new[] { 41 }, 4, false)!;
        Assert.Same(first, reused);
        for (int i = 0; i < 9; i++) _factory.Create(new[] { 41 }, 0, true);
        Assert.Equal(50, _factory.SpawnedCount);
        Assert.Equal(50, _factory.mSpawnPool!.PrefabPools[0].TotalCount);
        // Without autoPlay nothing takes it back: its old chain (due at 0.86 s) is dead.
        Run(0.5f);
        // One second in all lets the older chains and the nine begun just now (0.86 s) finish, so
        // only the number without autoPlay is left.
        Run(0.5f);
        Assert.True(reused.ActiveSelf);
        Assert.Equal(1, _factory.SpawnedCount);
        _factory.Release();
        Assert.Equal(0, _factory.SpawnedCount);
        Assert.False(reused.ActiveSelf);
    }

    [Fact]
    public void APauseFreezesChainsAndStopTimeChainsRunOnUnscaledTime()
    {
        var obj = _factory.Create(new[] { 41 }, 4, true)!;
        Run(0.2f);
        Fight.Pause();
        float y = obj.Transform.LocalPosition.Y;
        // Created while paused, so its chain must wait as well and leave it at its start height.
        var late = _factory.Create(new[] { 41 }, 9, true)!;
        Run(0.2f);
        Run(0.2f);
        Assert.Equal(y, obj.Transform.LocalPosition.Y);
        Assert.Equal(0f, late.Transform.LocalPosition.Y);
        Fight.Continue();
        // The first number has now run 0.4 s of its 0.45 s chain, so it is still moving and not
        // yet back in the pool.
        Run(0.2f);
        Assert.True(obj.Transform.LocalPosition.Y > y);

        Fight.StopTime();
        // During stop time the isStopTime flag decides: false leaves the number standing still,
        // true lets it move.
        var frozen = _factory.Create("5", 1, true, 0, isStopTime: false)!;
        var moving = _factory.Create("5", 1, true, 0, isStopTime: true)!;
        Run(0.25f);
        Frame(0.1f);
        Assert.Equal(0f, frozen.Transform.LocalPosition.Y);
        Assert.True(moving.Transform.LocalPosition.Y > 10f);
        Fight.ContinueTime();
    }

    [Fact]
    public void DebugSpawnsNothingAndReturnsToAnInactivePoolAreDropped()
    {
        HUDTextFactory.DEBUG = true;
        Assert.Null(_factory.Create("1", 1, true));
        Assert.Null(_factory.Create(new[] { 11 }, 1, true));
        HUDTextFactory.DEBUG = false;
        var obj = _factory.Create("1", 1, false)!;
        // With the factory inactive both Despawn and Release are ignored, so the number still
        // counts as spawned and must be returned again once the factory is active.
        _factory.SceneObject.SetActive(false);
        _factory.Despawn(obj);
        _factory.Release();
        _factory.SceneObject.SetActive(true);
        Assert.Equal(1, _factory.SpawnedCount);
        _factory.Despawn(obj);
        Assert.Equal(0, _factory.SpawnedCount);
    }

    [Fact]
    public void EachFactoryGetsItsOwnPoolNameAndKeepsItsObjectName()
    {
        // The counter is static and grows across factories, so only the difference is checked.
        int before = HUDTextFactory.TOTAL_COUNT;
        var other = new SceneObject("Head").AddComponent<HUDTextFactory>();
        other.mPrefab = _factory.mPrefab;
        other.InitFactory();
        Assert.Equal(before + 1, HUDTextFactory.TOTAL_COUNT);
        Assert.Equal("Head", other.SceneObject.Name);
        // Both objects are called Head; pool names taken from the object name alone would clash.
        Assert.NotEqual(_factory.mSpawnPool!.PoolName, other.mSpawnPool!.PoolName);
    }

    [Fact]
    public void TweenHurtWithoutACanvasGroupMovesScalesAndCallsBackOnceAtHalfASecond()
    {
        var obj = new SceneObject("Owned", CanvasObject.Transform);
        obj.AddComponent<RectTransform>();
        obj.Transform.LocalPosition = new Vector3(5, 7, 0);
        // The callback counts its calls in a Lua global, so the test can tell one call from
        // several and see which object was passed.
        Lua.DoString("hurt = 0 function onHurt(o) hurt = hurt + 1 hurtName = o.name end", "setup");
        var fn = (Engine.Lua.LuaFunction)Lua.DoString("return onHurt", "fn")![0]!;
        HUDTextFactory.TweenHurt(obj.Transform, fn);
        float t = 0f, peak = 0f;
        // Ends at the first callback or after 2 s, so a chain that never calls back fails the
        // range check below instead of hanging.
        while (Lua.DoString("return hurt", "q")![0] is 0L && t < 2f)
        {
            Frame(0.01f);
            t += 0.01f;
            peak = Math.Max(peak, obj.Transform.LocalScale.X);
        }
        Assert.InRange(t, 0.495f, 0.525f);
        // The scale swells past 1.2 on the way and is back at one at the end; only a peak taken on
        // each frame can show that.
        Assert.True(peak > 1.2f);
        Assert.Equal(new Vector3(5, 7, 0), obj.Transform.LocalPosition);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.False(obj.ActiveSelf);
        // Another half second would expose a second callback.
        Run(0.5f);
        Assert.Equal(1L, Lua.DoString("return hurt", "q")![0]);
        Assert.Equal("Owned", Lua.DoString("return hurtName", "q")![0]);
    }

    [Fact]
    public void StaticChainsResetTheCanvasGroupAndANewChainReplacesTheOld()
    {
        var obj = new SceneObject("Owned", CanvasObject.Transform);
        obj.AddComponent<RectTransform>();
        var group = obj.AddComponent<CanvasGroup>();
        HUDTextFactory.TweenCrit(obj.Transform, null);
        Run(0.3f);
        HUDTextFactory.TweenHealth(obj.Transform, null);
        Frame(0.01f);
        // This is 0.75 s after the crit chain began and 0.45 s after the health chain did, so a
        // surviving crit chain would have hidden the object already.
        Run(0.44f);
        Assert.True(obj.ActiveSelf, "the crit chain (ends at 0.6 s) no longer ends it");
        Run(0.2f);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }

    // Frames stay under the engine's frame-time cap.
    private void Run(float seconds)
    {
        // The small margin keeps the rounding error of the summed steps from adding an extra
        // frame.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.01f) Frame(0.01f);
    }

    /// <summary>
    /// Steps until the object turns inactive and returns the time taken, to within a frame. An
    /// object that never comes back yields about 3 s.
    /// </summary>
    private float TimeUntilReturned(SceneObject obj)
    {
        float t = 0f;
        while (obj.ActiveSelf && t < 3f)
        {
            Frame(0.01f);
            t += 0.01f;
        }
        return t;
    }
}
