/*
 * Checks what Lua scripts can reach of the floating combat numbers, the effect components and the
 * spawn pools. The table and its theory compare member names through CheckTable. The second test
 * builds numbers from an inactive template, swaps a shared animation curve and puts it back, and
 * runs an object through a pool, then compares the script's results in order. HUDText keeps its
 * curves and maximum count in static members, so the script's writes reach beyond one object.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the floating numbers, the UI effect components and the script spawn pools.</summary>
public class HudExposureTests : ExposureFixture
{
    /// <summary>
    /// The curve fields carry the "!" mark, and the script below relies on that by assigning
    /// m_acScaleCurve_Default. HUDTextFactory has no row in this table, although the script creates
    /// numbers through it.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "AutoLoadEffect", """
            GetObj autoSetDepth! datas! effectName! parentPaths! poss!
            """ },
        { "AutoLoadEffectData", """
            isUse! name! parent! pos!
            """ },
        { "FightImageManager", """
            GetCacheFightWord GetChildImage GetFightImage Init RecycleFightImage ResetChildImage fightSprites! fightWords! image!
            """ },
        { "FightSpawnList", """
            Destroy Release mCacheCount! mList! mName! mObj! new
            """ },
        { "FightSpawnPool", """
            Add Despawn DespawnAll GetInstance Remove Spawn mSpawnPool!
            """ },
        { "HUDText", """
            Clear HUDValueEdit SetClose SetCurseByValueType SetDelete SetLowerDevice SetLowerRate SetMaxCount
            SetSeparateTime SetSpeedUp isVisible mFightImageMgr! mIsClose! mIsDelete! mIsLowerDevice! mIsSpeedUp!
            mLowerRate! mMaxCount! mSeparateTime!
            m_acAlphaCurve_BuffValue! m_acAlphaCurve_CritDamage! m_acAlphaCurve_Default! m_acAlphaCurve_NormalDamage!
            m_acAlphaCurve_Others! m_acAlphaCurve_Restore! m_acAlphaCurve_Stay! m_acPathCurve_x_BuffValue!
            m_acPathCurve_x_CritDamage! m_acPathCurve_x_Default! m_acPathCurve_x_NormalDamage! m_acPathCurve_x_Others!
            m_acPathCurve_x_Restore! m_acPathCurve_x_Stay! m_acPathCurve_y_BuffValue! m_acPathCurve_y_CritDamage!
            m_acPathCurve_y_Default! m_acPathCurve_y_NormalDamage! m_acPathCurve_y_Others! m_acPathCurve_y_Restore!
            m_acPathCurve_y_Stay! m_acScaleCurve_BuffValue! m_acScaleCurve_CritDamage! m_acScaleCurve_Default!
            m_acScaleCurve_NormalDamage! m_acScaleCurve_Others! m_acScaleCurve_Restore! m_acScaleCurve_Stay!
            """ },
        { "HudFont", """
            CanDelete Clear GetCreateTime GetCurrentTime IsPassAcaleTime ResetTime
            """ },
        { "MoreMaskParticles", """
            currentMaterial! currentTexture! imageUV! maxParticleCount! pRenderer! pSystem! transformMe!
            """ },
        { "RenderObjVisible", """
            AddGameObject Camera! Clear GetBoxCollider OnEnable Rate! RemoveGameObject SetCamera SetCheckRate listObjet!
            """ },
        { "emHUDValueType", """
            emHUDValueType_BuffValue emHUDValueType_Crit emHUDValueType_Max emHUDValueType_None
            emHUDValueType_NormalDamage emHUDValueType_Others emHUDValueType_Restore emHUDValueType_Stay
            """ },
    };

    /// <summary>
    /// One case per class, so a renamed curve or a newly exposed method fails only the row of its
    /// own class.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    /// <summary>
    /// Covers both forms that Create takes for its first argument: a string such as "12" and a Lua
    /// table of code points such as { 41, 42 }.
    /// </summary>
    [Fact]
    public void ScriptsMakeNumbersByStringOrCodePointsSwapCurvesAndPoolTemplates()
    {
        // The name matters: the script returns its copy with Despawn("Num", copy), so the pool is
        // addressed by the template's name. Changing one means changing the other.
        var template = new SceneObject("Num");
        // The script reads text and fontSize from the Text component of the created numbers, so
        // the template has to carry one.
        template.AddComponent<Text>();
        template.SetActive(false);
        Lua.SetGlobal("template", template);
        // The order inside the script counts. The old curve is saved before the swap and restored
        // after it, and mMaxCount is read into count before it is set to 2, so the result shows
        // the 4 given to SetMaxCount.
        var r = Run("""
            local f = SceneObject("Head"):AddComponent("HUDTextFactory")
            f.mPrefab = template
            f:InitFactory()
            local a = f:Create("12", 2, false)
            local b = f:Create({ 41, 42 }, 4, true, 30, true)
            local c = f:Create("-3", 1, true, 0)
            local old = HUDText.m_acScaleCurve_Default
            HUDText.m_acScaleCurve_Default = HUDText.m_acScaleCurve_Stay
            local swapped = HUDText.m_acScaleCurve_Default == HUDText.m_acScaleCurve_Stay
                and HUDText.m_acScaleCurve_Default:Evaluate(0.1) == 2
            HUDText.m_acScaleCurve_Default = old
            HUDText.SetMaxCount(4)
            local count = HUDText.mMaxCount
            HUDText.mMaxCount = 2
            local pools = SceneObject("Pools"):AddComponent("FightSpawnPool")
            pools:Add(template)
            local copy = pools:Spawn(template)
            pools:Despawn("Num", copy)
            local list = FightSpawnList("hit", 3, template)
            return a:GetComponent("Text").text, b:GetComponent("Text").fontSize, swapped, count, copy.activeSelf,
                list.mCacheCount, emHUDValueType.emHUDValueType_Crit
            """);
        // "12" created with 2 as second argument comes out as the characters 0x15 and 0x16, that
        // is 21 and 22, each 20 above its digit. The 30L is the fourth argument of the second
        // Create call, used as font size. The false is copy.activeSelf after Despawn, the first 3L
        // is the cache count given to FightSpawnList, and the last 3L is the integer value of
        // emHUDValueType_Crit.
        Assert.Equal(new object?[] { "\u0015\u0016", 30L, true, 4L, false, 3L, 3L }, r);
        // Proves from the C# side that the script put the original curve back: the default curve
        // gives 3 at 0.2, whereas the script saw 2 at 0.1 while the Stay curve was in its place.
        Assert.Equal(3f, HUDText.m_acScaleCurve_Default.Evaluate(0.2f));
    }
}
