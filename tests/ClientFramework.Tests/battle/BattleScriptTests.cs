/*
 * Runs short Lua snippets against the battle types and compares what they return with literal
 * values. Each theory row is a whole program: Check passes it to RunBattle, which supplies fight,
 * go and cam, then compares the results and requires an empty error log. xUnit builds a new
 * instance for each row, so the fixture's scene is set up afresh, but static fields outlive it;
 * the row that changes the FightGameObjectManager statics therefore assigns them again before it
 * returns. The facts cover timers that need a frame, components found by name, and types that only
 * have to be visible.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>Every battle member the scripts are given, reached from Lua: one table per capability.</summary>
public class BattleScriptTests : BattleFixture
{
    /// <summary>
    /// Hands the snippet the facade and two new scene objects. Their names are part of the contract
    /// with the rows: after fight.modelRoot = go.transform a row expects modelRoot.name to be "Go",
    /// and a cached cam is recognised by "Cam". Each call makes a new pair, so a second call in the
    /// same test works on different objects.
    /// </summary>
    private object?[] RunBattle(string code)
    {
        var go = new SceneObject("Go");
        var cam = new SceneObject("Cam");
        // The culling mask row reads this Camera back through cam:GetComponent('Camera'). It
        // switches layer 3 on and then off, and expects -9: every bit set (-1) except bit 3 (8).
        cam.AddComponent<Camera>();
        // Prefix and snippet form one chunk, so the local stays visible to the snippet; the
        // trailing space keeps the two apart.
        return Run("local fight = FightGameObjectManager.GetInstance() " + code, ("go", go), ("cam", cam));
    }

    /// <summary>
    /// Requires the return values to match in number, order and type. Lua integers arrive as long
    /// and pass through unchanged, while float and double both end up as double, so a row writes 3L
    /// for a count but 1.0 for a rate. A property that is a float in C# comes back as one even if
    /// the script assigned a whole number to it.
    /// </summary>
    private void Check(string code, object?[] expected)
    {
        var r = RunBattle(code);
        // Rounding to four places removes the noise of float values widened to double, so an
        // interval of 0.2 can be written as 0.2. It also gives repeating fractions a literal: a
        // line effect with 3 columns has a matSize.x of 1/3, written 0.3333.
        Assert.Equal(expected, r.Select(v => v is float f ? Math.Round(f, 4) : v is double d ? Math.Round(d, 4) : v));
        // Several rows call operations on ids that have no role or effect, such as
        // SetFightRoleHP(1, 0.5), and check nothing about them in the return values. For those
        // calls this line is the check: they must not log an error.
        Assert.Empty(Errors);
    }

    // The facade: instance and scene fields, clock, layers, pool control, log, circles, small and empty operations.
    [Theory]
    [InlineData("return fight ~= nil, fight.modelRoot.name, fight.effectRoot.name, fight.cameraRoot.name", true, "ModelRoot", "EffectRoot", "CameraRoot")]
    [InlineData("FightGameObjectManager.DebugModel = true FightGameObjectManager.DebugEffect = true FightGameObjectManager.mEffectPreloadCount = 3 FightGameObjectManager.mIsEffectPreload = false local r = { FightGameObjectManager.DebugModel, FightGameObjectManager.DebugEffect, FightGameObjectManager.mEffectPreloadCount, FightGameObjectManager.mIsEffectPreload } FightGameObjectManager.DebugModel = false FightGameObjectManager.DebugEffect = false FightGameObjectManager.mEffectPreloadCount = 1 FightGameObjectManager.mIsEffectPreload = true return table.unpack(r)", true, true, 3L, false)]
    [InlineData("fight.modelRoot = go.transform fight.effectRoot = go.transform fight.cameraRoot = go.transform return fight.modelRoot.name, fight.mPetrifactionMat == nil, fight.mDrawTexture == nil, fight.blackTexture == nil, fight:GetResMgr() == nil", "Go", true, true, true, true)]
    [InlineData("fight.mPetrifactionMat = nil fight.mDrawTexture = nil fight.blackTexture = nil return fight.TimeScale, fight.SpeedRate, fight.IsPause, fight.IsStopTime", 1.0, 1.0, false, false)]
    [InlineData("fight.SpeedRate = 2 fight.TimeScale = 1 fight:StopTime() local a = fight.IsStopTime fight:ContinueTime() fight:Pause() local b = fight.IsPause fight:Continue() return a, b, fight.IsPause, fight.TimeScale, fight.DeltaTime >= 0", true, true, false, 2.0, true)]
    [InlineData("fight:ChangeLayer(go.transform, 'HighLight', { 'Role' }) local a = go.layer fight:ChangeRoleLayer(1, 'Role', nil) fight:ChangeEffectLayer(1, 'Role', {}) fight:ChangeCameraLayer(1, 'Role', nil) fight:ClassifyEffectLayer(go, 'HighLight') fight:SetHighLightToFightEffect() return a, go.layer", 21L, 22L)]
    [InlineData("fight:SetCameraCullingMask(cam, 3) fight:SetCameraUnCullingMask(cam, 3) local c = cam:GetComponent('Camera') return c.CullingMask or c.cullingMask", -9L)]
    [InlineData("fight:SetCacheModelCount(1) fight:SetCacheEffectCount(2) fight:SetCacheCameraCount(3) fight:ReleaseAll() fight:DestroyAll() return fight:GetModelParent(1) == nil", true)]
    [InlineData("fight:CreateLog('lua_fight') fight:WriteLog('hello') fight:EndLog() fight:SetDrawCamera(cam) fight:DrawCircle(0, 0, 0, 1, 2) return fight:GetRandomNum(), fight:GetRandomNum(), fight:GetVectorOrientation(0, 0, 0, 0, 0, 1)", 1L, 2L, 1L)]
    [InlineData("fight:Init() fight:StartASkill('e', 1, 'p', 'm', go, 'a', 'b', 'c', go, 1, cam, 'l') fight:SetFightRoleHP(1, 0.5) fight:SetFightRoleLookAtCamera(1, cam) fight:SetFightRoleArrLookAtCamera({ 1, 2 }, cam) fight:SetFightRoleRespawn(1, 2, 1, 0, 0, 0, cam, 'b', 1, 1, 1, 1, true, 'l') fight:SetFightRoleDie(1) fight:SetEffectActive(go, false) return go.activeSelf", true)]
    public void FacadeTable(string code, params object?[] expected) => Check(code, expected);

    // The battle asset caches.
    [Theory]
    [InlineData("local c = go:AddComponent('FightCacheManager') local t = cam c:AddModelRes('m', t) c:AddEffectRes('e', t) c:AddCameraRes('c', t) return c == FightCacheManager.GetInstance(), c:HasModelAsset('m'), c:HasEffectAsset('e'), c:HasCameraAsset('c'), c:HasSpriteAsset('s'), c:GetModelAsset('m').name, c:GetEffectAsset('e').name, c:GetCameraAsset('c').name, c:GetSpriteAsset('s') == nil", true, true, true, true, false, "Cam", "Cam", "Cam", true)]
    [InlineData("local c = go:AddComponent('FightCacheManager') c:AddModelRes({ 'a', 'b' }, { cam, cam }) c:AddEffectRes({ 'a' }, { cam }) c:AddCameraRes({ 'a' }, { cam }) c:AddSpriteRes({ }, { }) c:AddSpriteRes('s', nil) c:AddModelResidents({ 'a' }) c:AddEffectResidents({ 'a' }) c:AddCameraResidents({ 'x' }) c:AddSpriteResidents({ 'x' }) c:SetAssetCacheModelCount(0) c:SetAssetCacheEffectCount(0) c:SetAssetCacheCameraCount(0) c:SetSpriteAssetCacheCount(0) c:Check() local r = { c:HasModelAsset('a'), c:HasModelAsset('b'), c:HasEffectAsset('a'), c:HasCameraAsset('a') } c:RemoveModelResidents({ 'a' }) c:RemoveEffectResidents({ 'a' }) c:RemoveCameraResidents({ 'x' }) c:RemoveSpriteResidents({ 'x' }) c:Check() r[#r + 1] = c:HasModelAsset('a') return table.unpack(r)", true, false, true, false, false)]
    public void CacheTable(string code, params object?[] expected) => Check(code, expected);

    // Fight-time playback: the lifetime component, its enum, the Pause family and its records.
    [Theory]
    [InlineData("local a = go:AddComponent('AutoDestroy') a:SetName('fx') a:SetType(AutoDestroyType.Effect) a:SetFightObjId(4) a:SetDelayTime('fx', 2) a.mEffectName = 'renamed' a:Release() AutoDestroy.ReleaseAll() return a.mEffectName, AutoDestroyType.None, AutoDestroyType.Effect, AutoDestroyType.Camera", "renamed", 0L, 1L, 2L)]
    [InlineData("local p = go:AddComponent('PauseAnimation') p:Play('', 1, 2, 0) p:Play() p:Pause() p:Continue() local q = go:AddComponent('PauseAnimator') q:Play() q:Play(true) q:Pause() q:Continue() return p ~= nil, q ~= nil", true, true)]
    [InlineData("local s = go:AddComponent('PauseParticleSystem') s:Play() s:Play(0.5) s:Pause() s:Continue() s:PlayParticle() s:PauseParticle() s:ContinueParticle() s:PlayAnimation(0.1) s:PauseAnimation() s:ContinueAnimation() s:PlayAnimator() s:PauseAnimator() s:ContinueAnimator() return s ~= nil", true)]
    [InlineData("local d = PauseAnimationData() d:Play('x', 2, 0) d:Play(0.5) d:Play() d:Pause() d:Continue() d:Update() d.progressTime = 1.5 d.isPlaying = false d.anim = nil d.animState = nil return d.progressTime, d.isPlaying, d.anim == nil, d.animState == nil", 1.5, false, true, true)]
    [InlineData("local d = PauseAnimatorData() d:Play() d:Play(0.2) d:Pause() d:Continue() d:Update() d.progressTime = 2 d.isPlaying = true d.anim = nil d.originMode = d.originMode return d.progressTime, d.isPlaying, d.anim == nil", 2.0, true, true)]
    [InlineData("local d = PauseParticleData() d:Play(0.25) local a = d.skipTime d:Pause() d:Continue() d:Update() d.progressTime = 3 d.skipTime = 1 d.ps = nil d.isPlaying = false return a, d.progressTime, d.skipTime, d.ps == nil, d.isPlaying", 0.25, 3.0, 1.0, true, false)]
    public void PlaybackTable(string code, params object?[] expected) => Check(code, expected);

    // Fight-time timers.
    [Fact]
    public void TimerTable()
    {
        // hits is deliberately a global: it has to survive this chunk, because the callbacks fill
        // it during the frame and a later chunk reads it. Timers a and b receive their table as p,
        // c is added without one, and d is removed before its 5 seconds are up.
        Check("local m = go:AddComponent('PauseTimerManager') hits = {} " +
              "m:AddTimer('a', 0, function(p) hits[#hits + 1] = p.v end, { v = 'a' }) " +
              "m:AddTimerIgnoreFightPause('b', 0, function(p) hits[#hits + 1] = p.v end, { v = 'b' }) " +
              "m:AddTimer('c', 0, function() hits[#hits + 1] = 'c' end) " +
              "m:AddTimer('d', 5, function() end) m:RemoveTimer('d') " +
              "return PauseTimerManager.GetInstance() == m", new object?[] { true });
        // Timers with a delay of 0 are due at once, so a single frame is enough to fire them.
        Frame();
        // The joined text checks order as well as presence: the callbacks run in the order they
        // were added, and the timer that ignores the fight pause takes its turn among the others.
        Assert.Equal("a,b,c", (string)Lua.DoString("return table.concat(hits, ',')")![0]!);
        // Builds the record directly from Lua and reads each field back after writing it. endTime
        // is assigned the integer 1 but returned as 1.0, since the field holds a floating-point
        // number.
        Check("local d = PauseTimerData() d.endTime = 1 d.isCall = true d.func = nil d.param = { } d.action = nil d.isIgnoreFightPause = true return d.endTime, d.isCall, d.func == nil, d.param ~= nil, d.action == nil, d.isIgnoreFightPause", new object?[] { 1.0, true, true, true, true, true });
    }

    // Camera shake and the effect components.
    [Theory]
    [InlineData("local s = go:AddComponent('ShakeCamera') s:SetCamera(cam) s:Shake(2, 1) local a = s.isshakeCamera s.isshakeCamera = false s.mCamera = nil return a, s.isshakeCamera, s.mCamera == nil", true, false, true)]
    [InlineData("local s = go:AddComponent('AutoSortEffect') s.needShelter = { 'a' } s.width = 2 s:Sort() return s.width, #s.needShelter", 2.0, 1L)]
    [InlineData("local s = go:AddComponent('ScaleParticles') s.size = 3 local p = go:AddComponent('ParticleScaler') p.particleScale = 2 p.alsoScaleGameobject = false local t = go:AddComponent('ParticleSystemScale') t:SetScale(2) t:SetResetScale(true) t:Scale() return s.size, p.particleScale, p.alsoScaleGameobject", 3.0, 2.0, false)]
    public void EffectComponentTable(string code, params object?[] expected) => Check(code, expected);

    // Line effects.
    [Theory]
    [InlineData("local l = go:AddComponent('LineEffect') l:SetParam(LineEffectAniMode.Sequence, LineEffectPlayMode.Loop, 0.2, 2, 3, 0, 0) l:SetTransform(go.transform, cam.transform) local e = l.effect return l.aniMode, l.mode, l.interval, l.rows, l.columns, l.start.name, l['end'].name, l.lineRenderer == nil, e.index, e.pingPongDir, e.changeTime, e.matSize.x, e.lineEffect == l", 1L, 2L, 0.2, 2L, 3L, "Go", "Cam", true, 0L, 1L, 0.0, 0.3333, true)]
    [InlineData("local l = go:AddComponent('LineEffect') l.offset = Vector2(1, 0) l.interval = 0.5 l.mode = LineEffectPlayMode.PingPong l.aniMode = LineEffectAniMode.Offset l.rows = 1 l.columns = 1 l.start = nil l['end'] = nil l.lineRenderer = nil local o = LineOffsetEffect(l) o:Init() o:Update() l.effect = o local s = LineSequenceEffect(l) s:Init() s:Update() s.index = 0 s.pingPongDir = -1 s.changeTime = 1 s.matSize = Vector2(1, 1) s.lineEffect = l return l.offset.x, l.effect.lineEffect == l, LineEffectAniMode.None, LineEffectPlayMode.Random, s.pingPongDir", 1.0, true, 0L, 1L, -1L)]
    public void LineEffectTable(string code, params object?[] expected) => Check(code, expected);

    [Fact]
    public void BattleComponentsAreAddedAndFoundByName()
    {
        // These are the names a script passes to AddComponent and GetComponent as strings, so
        // renaming one breaks scripts without a compile error. A component newly opened to scripts
        // is covered here only once its name is added.
        var names = new[] { "FightGameObjectManager", "FightCacheManager", "AutoDestroy", "PauseAnimation", "PauseAnimator", "PauseParticleSystem",
            "PauseTimerManager", "ShakeCamera", "AutoSortEffect", "ScaleParticles", "ParticleScaler", "ParticleSystemScale", "LineEffect" };
        foreach (var name in names)
        {
            // Each name gets its own holder, so GetComponent can find only the component just
            // added. The name travels as the Lua value n, and comparing with c checks that both
            // calls give the script the same component, not merely one of the same type.
            var r = Run("local o = SceneObject('holder') local c = o:AddComponent(n) return c ~= nil and o:GetComponent(n) == c", ("n", name));
            // The pattern passes only for a boolean true, so a nil result fails too; the name as
            // message tells which component it was.
            Assert.True(r[0] is true, name);
        }
        // Components the Parts keep from scripts stay out of reach.
        var refused = Run("local o = SceneObject('holder') return o:AddComponent('PauseEffect') == nil, o:GetComponent('PauseAnimations') == nil");
        // A refused AddComponent must answer nil and not raise a Lua error, which would end the
        // chunk before it returned its two values.
        Assert.Equal(new object?[] { true, true }, refused);
    }

    [Fact]
    public void TheBaseRecordIsReachable()
    {
        // Reading an undefined global in Lua gives nil, so this shows that both type names are
        // registered; no instance is made.
        var r = RunBattle("return FightBaseObj ~= nil, FightDrawData ~= nil");
        Assert.Equal(new object?[] { true, true }, r);
    }
}
