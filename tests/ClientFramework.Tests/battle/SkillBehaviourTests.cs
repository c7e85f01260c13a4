/*
 * Exercises the composite skill calls of the fight manager: attack, spell, hurt, camera skill and
 * transfiguration. Tests place roles so that the expected yaw or mirror sign follows from their
 * positions, make one call and read the model, its holder and the live effects. The camera skill
 * keeps per-role state in mCameraOverturn and mCameraOverturnEffect until the matching end call,
 * and several tests check what that end call restores and what it must leave alone.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class SkillBehaviourTests : RoleFixture
{
    private const int World = (int)EffectRootType.RootWorld;

    [Fact]
    public void AnAttackAtOrientationMinusOneTurnsRoleAndEffectToTheTurnedYaw()
    {
        int a = Role(Vector3.Zero);
        int b = Role(new Vector3(3f, 5f, 3f));
        // Orientation -1 adds a half turn to the look yaw, 45 + 180 = 225, for both the role and
        // its effect.
        Fight.SetFightRoleAttackBehavior(a, a, true, b, 1f, "fx", 1f, World, "", false, -1, "Effect");
        // The target's height is left out: yaw 45 from the look along (3, 0, 3), then turned.
        Assert.Equal(225f, Model(a).LocalEulerAngles.Y, 3);
        Assert.Equal(225f, Live("fx").Single().Transform.LocalEulerAngles.Y, 3);
        // With the third argument false the target is not looked at: the yaw goes to 0 instead of
        // 45 or the earlier 225.
        Fight.SetFightRoleAttackBehavior(a, a, false, b, 1f, "fx", 1f, World, "", false, 1, "Effect");
        Assert.Equal(0f, Model(a).LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// 45 is the look yaw along (3, 0, 3); 10 is the Y angle passed in the call, used only when the
    /// flag is true.
    /// </summary>
    [Theory]
    [InlineData(false, 45f)]
    [InlineData(true, 10f)]
    public void TheLongAttackTakesItsOwnEffectRotationOnlyWhenAskedTo(bool effectRot, float yaw)
    {
        int a = Role(Vector3.Zero);
        int b = Role(new Vector3(3f, 0f, 3f));
        Fight.SetFightRoleAttackBehavior(a, a, true, b, 1f, "fx", 1f, World, 0.1f, effectRot, 0f, 10f, 0f, "", 0f, false, 1, "Effect");
        // This overload takes no rotation, so its effect keeps the look yaw in both cases. The
        // indexes below rely on Live listing effects in spawn order.
        Fight.SetFightRoleAttackBehavior(a, a, true, b, 1f, "fx", 1f, World, 0.1f, "", 0f, false, 1, "Effect");
        var fx = Live("fx");
        Assert.Equal(yaw, fx[0].Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(45f, fx[1].Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void SpellAndHurtSpawnTheirEffectsAndAHurtWithoutNamesSpawnsNothing()
    {
        int a = Role(Vector3.Zero);
        Fight.SetFightRoleSpellBehavior(a, a, "attack", 1f, 2, "fx", 1f, World, "", 1, "Effect");
        Assert.Single(Live("fx"));
        Assert.False(Fight.IsFightRolePlaying(a, "attack"));
        Fight.SetFightRolePlayHurt(a, a, "", 2, 1f, "", 3, 1f, "", 1f, 0.5f, 1, "Effect");
        Fight.SetFightRolePlayHurt(a, a, "hit", 2, 1f, "die", World, 1f, "", 1f, 0.5f, 1, "Effect");
        // The hurt effects are counted after a frame has run, while the spell's effect above was
        // already live when its call returned.
        Frame(Step);
        Assert.Equal((1, 1), (Live("hit").Count, Live("die").Count));
    }

    /// <summary>
    /// Builds the state the camera tests start from: a role at the origin whose target lies at Z
    /// -4, with a camera skill of orientation -1 already running. It returns both ids so that a
    /// test can end the skill or reuse the target.
    /// </summary>
    private (int Role, int Target) Overturned()
    {
        int a = Role(Vector3.Zero, 2);
        int b = Role(new Vector3(0f, 0f, -4f));
        Fight.SetFightRoleBorn(a, a, 2, 0f, 0f, 0f, null, "", 3, 1f, 0f, -1, 0f, false, "", 1f, 2, "", 0, 1f);
        Fight.SetFightRoleCameraBehavior(a, a, true, b, "skillcam", (int)EffectRootType.Root, 2f, "attack", 1f, 1, "fx", World, 1f, -1, "Effect");
        return (a, b);
    }

    [Fact]
    public void ACameraSkillMirrorsARoleFacingMinusZAndItsEndPutsItBack()
    {
        var (a, _) = Overturned();
        var fx = Live("fx").Single();
        // The skill trades the mirrored model (Z -1, holder yaw 0) for an unmirrored one on a
        // holder turned by 180. Both look along minus Z, but only the first flips the geometry.
        Assert.Equal(1f, Model(a).LocalScale.Z);
        Assert.Equal(180f, Holder(a).LocalEulerAngles.Y, 3);
        Assert.True(fx.Transform.LocalScale.Z > 0f);
        Assert.True(Fight.mCameraOverturn![a]);
        Assert.True(Fight.IsFightRolePlaying(a, "attack"));
        Assert.True(Fight.IsFightRoleTakeCemera(a, Fight.GetCamera(1)!.Name));
        Assert.False(Fight.IsFightRoleTakeCemera(a, "nothing"));

        Fight.SetFightRoleCameraEndBehavior(a);
        Assert.Equal(-1f, Model(a).LocalScale.Z);
        Assert.Equal(0f, Holder(a).LocalEulerAngles.Y, 3);
        Assert.True(fx.Transform.LocalScale.Z < 0f);
        Assert.Empty(Fight.mCameraOverturn);
        Assert.Empty(Fight.mCameraOverturnEffect!);
        // The tables are empty by now, so a second end must change nothing; a blind flip would
        // leave Z at 1.
        Fight.SetFightRoleCameraEndBehavior(a);
        Assert.Equal(-1f, Model(a).LocalScale.Z);
    }

    [Fact]
    public void ACameraSkillOfARoleFacingPlusZLeavesTheTablesAlone()
    {
        int a = Role(Vector3.Zero);
        int b = Role(new Vector3(0f, 0f, 4f));
        Fight.SetFightRoleCameraBehaviorOld(a, a, false, b, "skillcam", 3, 2f, "", 1f, 1, "fx", World, 1f, 1, "Effect");
        // Nothing was mirrored, so nothing is recorded, and the end call below has no entry to
        // undo.
        Assert.Empty(Fight.mCameraOverturn!);
        Fight.SetFightRoleCameraEndBehavior(a);
        Assert.Equal(1f, Model(a).LocalScale.Z);
    }

    [Fact]
    public void ACameraEndLeavesAnEffectRespawnedElsewhereSinceAlone()
    {
        var (a, b) = Overturned();
        var fx = Live("fx").Single();
        // Releasing the effect early lets the next spawn hand out the same object, now belonging
        // to the target's spell. The first role's record must not flip it when the skill ends.
        fx.GetComponent<AutoDestroy>()!.Release();
        Fight.SetFightRoleSpellBehavior(b, b, "", 1f, 2, "fx", 1f, World, "", 1, "Effect");
        Assert.Same(fx, Live("fx").Single());
        // Read before the end call, since the point is that the end leaves this value as it is.
        float z = fx.Transform.LocalScale.Z;
        Fight.SetFightRoleCameraEndBehavior(a);
        Assert.Equal(-1f, Model(a).LocalScale.Z);
        Assert.Equal(z, fx.Transform.LocalScale.Z);
    }

    [Fact]
    public void ACameraEndLeavesTheNextOccupantOfAGivenBackRoleAlone()
    {
        var (a, _) = Overturned();
        Fight.ReleaseModel(a);
        // The new role gets the id just given back, so a record kept by id alone would wrongly
        // mirror and turn the newcomer.
        Assert.Equal(a, Role(Vector3.Zero));
        Fight.SetFightRoleCameraEndBehavior(a);
        Assert.Equal(1f, Model(a).LocalScale.Z);
        Assert.Equal(0f, Holder(a).LocalEulerAngles.Y, 3);
        Assert.Empty(Fight.mCameraOverturn!);
    }

    [Fact]
    public void ATransfigurationSwapsTheRolesAfterTheChangeTimeInPlaceFacingTheSameWay()
    {
        int a = Role(new Vector3(2f, 0f, 1f), 2);
        GameObjectTool.ChangeOrientation(Model(a), CampType.Enemy);
        int n = Role(Far);
        Fight.SetFightRoleTransfigurationBehavior(a, a, n, "fx", 3, 0f, 1f, 0.5f, 1.5f, -1, "Effect");
        // The new role is already placed, scaled and mirrored like the old one but stays inactive
        // until the change time, so the swap itself needs no further move.
        Assert.False(Holder(n).SceneObject.ActiveSelf);
        Assert.Equal((new Vector3(2f, 0f, 1f), new Vector3(1.5f, 1.5f, 1.5f)), (Holder(n).Position, Holder(n).LocalScale));
        Assert.True(Model(n).LocalScale.Z < 0f);
        // The swap falls between these two loops: after 20 steps the old role is still in use,
        // after 26 it has been given back and moved to Far.
        for (int i = 0; i < 20; i++) Frame(Step);
        Assert.True(Fight.GetFightRole(a)!.m_IsUse);
        for (int i = 0; i < 6; i++) Frame(Step);
        Assert.True(Holder(n).SceneObject.ActiveSelf);
        Assert.False(Fight.GetFightRole(a)!.m_IsUse);
        Assert.Equal(Far, Holder(a).Position);
    }
}
