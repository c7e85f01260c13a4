/*
 * Checks that camera shakes, role activations and sounds asked for with a delay take effect at the
 * right time and then leave their queue. The shake and role tests queue work through Fight, step
 * frames with the inherited helpers, and read the record's index, the queue counts and the
 * holders. Fight time and stop-time decide when a record falls due. The sound test stands apart:
 * it builds its own sound fixture and its own fight manager.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class DelayActionTests : RoleFixture
{
    /// <summary>
    /// The Camera is added before SetCamera is called, because a ShakeCamera given an object
    /// without one does not start a shake.
    /// </summary>
    private ShakeCamera Shaker()
    {
        var cam = new SceneObject("ShakeCam");
        cam.AddComponent<Camera>();
        var shake = cam.AddComponent<ShakeCamera>();
        shake.SetCamera(cam);
        return shake;
    }

    /// <summary>
    /// Reads the head of the queue, so it throws once the queue is empty. A test that needs the
    /// record after it has left must keep it in a local first.
    /// </summary>
    private DelayShakeCamera Queued => (DelayShakeCamera)Fight.mTotalDelayShakeCamera!.mList[0];

    [Fact]
    public void AShakeScheduleFiresOneEntryAPassEachFromTheOneStartTime()
    {
        var shake = Shaker();
        // The arrays run in parallel: entry 0 is due at 0 s with 3 steps at strength 1. Index
        // counts the entries used up, not the shakes seen.
        Fight.SetCameraShake(shake, new[] { 0f, 0f, 0.5f }, new[] { 3, 5, 2 }, new[] { 1f, 2f, 0.5f });
        var record = Queued;
        Assert.Equal(0, record.index);
        Frame(Step);
        Assert.Equal((1, true, 3), (record.index, shake.isshakeCamera, shake.nCount));
        Frame(Step);
        // Dropped by the camera, which still shakes from the first: the entry is used up all the same.
        Assert.Equal(2, record.index);
        // This loop ends at frame 22 and the next at frame 27. The last entry, due 0.5 s after the
        // start, falls between them.
        for (int i = 0; i < 20; i++) Frame(Step);
        Assert.Equal(2, record.index);
        for (int i = 0; i < 5; i++) Frame(Step);
        Assert.Equal(0, Fight.mTotalDelayShakeCamera!.Count);
        Assert.Equal(3, record.index);
    }

    [Fact]
    public void ShortArraysStopTheScheduleAndACameralessOrEmptyOneLeavesNothingQueued()
    {
        Fight.SetCameraShake(null, new[] { 0f }, new[] { 1 }, new[] { 1f });
        Assert.Equal(0, Fight.mTotalDelayShakeCamera!.Count);
        var shake = Shaker();
        // Just position 0 has a value in all three arrays, so one entry can run and the schedule
        // ends there without an index error.
        Fight.SetCameraShake(shake, new[] { 0f, 0f, 0f }, new[] { 1 }, new[] { 1f, 1f });
        Fight.SetCameraShake(shake, new float[0], new int[0], null);
        Frame(Step);
        Assert.Equal(0, Fight.mTotalDelayShakeCamera!.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void NothingBecomesDueInStopTimeButThePauseDoesNotStopTheQueues()
    {
        var shake = Shaker();
        Fight.StopTime();
        Fight.SetCameraShake(shake, new[] { 0.1f }, new[] { 1 }, new[] { 1f });
        for (int i = 0; i < 20; i++) Frame(Step);
        Assert.Equal(0, Queued.index);
        Fight.ContinueTime();
        Fight.Pause();
        for (int i = 0; i < 7; i++) Frame(Step);
        Assert.Equal(0, Fight.mTotalDelayShakeCamera!.Count);
    }

    [Fact]
    public void ARetireWithRecycleParksTheRoleAndFreesItsRecordForTheNextSpawn()
    {
        int id = Role(new Vector3(1f, 0f, 1f));
        // Even a zero delay waits for the next frame's pass, which is why the role is still in use
        // on the following line.
        Fight.SetFightRoleDelayActive(id, 0f, false, true);
        Assert.True(Fight.GetFightRole(id)!.m_IsUse);
        Frame(Step);
        Assert.Equal(Far, Holder(id).Position);
        Assert.False(Fight.GetFightRole(id)!.m_IsUse);
        // Parking moves the holder to Far and leaves it active.
        Assert.True(Holder(id).SceneObject.ActiveSelf);
        Assert.Equal(id, Fight.SpawnModel("m/hero", "hero", "Role"));
    }

    [Fact]
    public void AnActivationQueuedBeforeItsRoleWasGivenBackDoesNotTouchTheNextOccupant()
    {
        int id = Role(Vector3.Zero);
        Fight.SetFightRoleDelayActive(id, 0.1f, false, true);
        // The next Role call gets the same id, so the id alone cannot tell the queued record that
        // its role is gone. Ten frames carry it past its 0.1 s delay.
        Fight.ReleaseModel(id);
        Assert.Equal(id, Role(new Vector3(2f, 0f, 0f)));
        for (int i = 0; i < 10; i++) Frame(Step);
        Assert.True(Fight.GetFightRole(id)!.m_IsUse);
        Assert.Equal(new Vector3(2f, 0f, 0f), Holder(id).Position);
        Assert.Equal(0, Fight.mModelMgr!.mTotalDelayRoleActive.Count);
    }

    [Fact]
    public void ShowingARoleActivatesItsHolderAndAMissingHolderIsLogged()
    {
        int id = Role(Vector3.Zero);
        Holder(id).SceneObject.SetActive(false);
        Fight.SetFightRoleDelayActive(id, 0.5f, true, false);
        // No role holds id 9, so this record ends in the logged error while the other still waits
        // out its 0.5 s.
        Fight.SetFightRoleDelayActive(9, 0f, true, false);
        for (int i = 0; i < 20; i++) Frame(Step);
        Assert.False(Holder(id).SceneObject.ActiveSelf);
        for (int i = 0; i < 6; i++) Frame(Step);
        Assert.True(Holder(id).SceneObject.ActiveSelf);
        Assert.Contains("FightGameObjectManager.UpdateDelayRoleActive: 9 Get GameObject Null", Errors);
    }
}

/// <summary>The delayed sound against a started sound manager, on its own content and host.</summary>
public class DelaySoundTests
{
    [Fact]
    public void ADelayedSoundPlaysAfterItsTimeAtNormalPitchAndItsShareOfTheVolume()
    {
        using var f = new SoundFixture();
        var fight = new SceneObject("Fight").AddComponent<FightGameObjectManager>();
        fight.SetDelaySound("eff1", 0.5f, 1.5f);
        f.Frame(70);
        Assert.False(f.Sound.mEffectList.ContainsKey("eff1"));
        f.Frame(6);
        f.Settle();
        var source = f.Sound.mEffectList["eff1"].m_AudioSourse!;
        // The 1.5 passed to SetDelaySound does not show up as pitch, which stays at 1.
        Assert.Equal((1f, 0.2f), (source.Pitch, source.Volume));
        Assert.Equal(0, fight.mTotalDelaySound!.Count);
    }
}
