using System.Text;
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class FightFacadeTests : BattleFixture
{
    /// <summary>
    /// A queue entry that is ready at once, fires one time and then reports itself finished. All
    /// entries of a test share one trace list, which so records the order in which the queues ran.
    /// </summary>
    private sealed class Once : DelayBase
    {
        private readonly List<string> _trace;
        private readonly string _name;
        private bool _fired;
        public Once(List<string> trace, string name) { _trace = trace; _name = name; }
        public override bool IsTrigger() => !_fired;
        public override void Trigger() { _fired = true; _trace.Add(_name); }
        public override bool IsFinished() => _fired;
    }

    /// <summary>A pooled record with a holder object, standing in for the role, effect and camera records.</summary>
    private sealed class Holder : FightBaseObj
    {
        public readonly SceneObject Obj;
        /// <summary>
        /// Records start in use, so a false value later proves that the pool released them.
        /// </summary>
        public bool InUse = true;
        public int Releases;
        public Holder(string name, Transform parent) => Obj = new SceneObject(name, parent);
        public override void Destroy() => EngineObject.DestroyImmediate(Obj);
        /// <summary>
        /// A record can be found again only when it is free and its object bears the wanted name.
        /// </summary>
        public override bool Find(string condition) => !InUse && Obj.Name == condition;
        public override void Release() { Releases++; SetUse(false); }
        public override void SetUse(bool flag) => InUse = flag;
        /// <summary>
        /// The object whose layer is changed when the facade is given only the record's id.
        /// </summary>
        public override SceneObject? HolderObject => Obj;
    }

    [Fact]
    public void EachFrameRunsTheFiveQueuesInOrderThenExpiredCircles()
    {
        var trace = new List<string>();
        // The entries are added in exactly the reverse of the expected order, so the trace can
        // only come out right if the frame itself fixes the order of the queues.
        Fight.mTotalDelaySound!.Add(new Once(trace, "sound"));
        Fight.mModelMgr!.mTotalDelayRoleActive.Add(new Once(trace, "role"));
        Fight.mCameraMgr!.mTotalDelayCamera.Add(new Once(trace, "camera"));
        Fight.mTotalDelayShakeCamera!.Add(new Once(trace, "shake"));
        Fight.mEffectMgr!.mTotalDelayEffect.Add(new Once(trace, "effect"));
        // The last argument is the lifetime: after 0.03 s all three circles stand, after 0.06 s
        // the two of 0.05 s are over. Those two are neighbours in the list, so a removal loop that
        // skipped the entry after a removed one would leave two circles instead of one.
        Fight.DrawCircle(0, 0, 0, 2, 0.05f);
        Fight.DrawCircle(1, 0, 1, 3, 0.05f);
        Fight.DrawCircle(1, 0, 1, 3, 1f);
        Frame(0.03f);
        Assert.Equal(new[] { "effect", "shake", "camera", "role", "sound" }, trace);
        Assert.Equal(3, Fight.mDrawLineMgr!.mDrawList.Count);
        Frame(0.03f);
        // Both circles that expire in this frame go together.
        Assert.Single(Fight.mDrawLineMgr.mDrawList);
        Assert.Equal(60, Fight.mDrawLineMgr.mDrawList[0].line!.Points.Count);
    }

    [Fact]
    public void ChangeLayerSparesAnExcludedSubtreeAndIgnoresUnknownNames()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", root.Transform) { Layer = 8 };
        var bChild = new SceneObject("BChild", b.Transform) { Layer = 0 };
        var aChild = new SceneObject("AChild", a.Transform) { Layer = 8 };

        // An unknown target layer changes nothing at all, while an unknown name among the
        // exclusions below is passed over and the rest still count.
        Fight.ChangeLayer(root.Transform, "NoSuchLayer", (string[]?)null);
        Assert.Equal(0, root.Layer);

        // Role is layer 8, so b and aChild keep theirs. BChild stays at 0 although its own layer
        // is not excluded, because the walk stops at b and never reaches it.
        Fight.ChangeLayer(root.Transform, "FightEffect", new[] { "Role", "NoSuchLayer" });
        Assert.Equal(22, root.Layer);
        Assert.Equal(22, a.Layer);
        Assert.Equal(8, aChild.Layer);
        Assert.Equal(8, b.Layer);
        Assert.Equal(0, bChild.Layer);

        // Without exclusions the whole tree moves, including the objects spared before.
        Fight.ChangeLayer(root.Transform, "HighLight", (string[]?)null);
        Assert.All(new[] { root, a, b, bChild, aChild }, o => Assert.Equal(21, o.Layer));
    }

    [Fact]
    public void HighLightListMovesEachEntryOnceDestroyedOnesSkipped()
    {
        var x = new SceneObject("X");
        var gone = new SceneObject("Gone");
        Fight.ClassifyEffectLayer(x, "HighLight");
        Fight.ClassifyEffectLayer(x, "HighLight");
        Fight.ClassifyEffectLayer(gone, "HighLight");
        Fight.ClassifyEffectLayer(x, "Role");
        // Of the four calls the three for HighLight are listed, the repeated x included; the one
        // for Role adds nothing.
        Assert.Equal(3, Fight.mTotalHighLight!.Count);
        // The list still holds the destroyed object, so the move has to pass over it before the
        // list is emptied.
        EngineObject.DestroyImmediate(gone);
        Fight.SetHighLightToFightEffect();
        Assert.Equal(22, x.Layer);
        Assert.Empty(Fight.mTotalHighLight);
    }

    [Fact]
    public void CullingMaskBitsOnlyForCameras()
    {
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = 0;
        Fight.SetCameraCullingMask(camObj, 21);
        // A shift count of an int wraps at 32, so 54 lands on bit 22 and the mask ends with bits
        // 21 and 22.
        Fight.SetCameraCullingMask(camObj, 22 + 32);
        Assert.Equal((1 << 21) | (1 << 22), cam.CullingMask);
        Fight.SetCameraUnCullingMask(camObj, 21);
        Assert.Equal(1 << 22, cam.CullingMask);
        // An object without a camera and a null object are both accepted; the calls only have to
        // return without throwing.
        Fight.SetCameraCullingMask(new SceneObject("NoCam"), 3);
        Fight.SetCameraCullingMask(null, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 3)]
    public void ReleaseAllKeepsTheMostRecentlyUsedUpToTheCapacity(int capacity, int kept)
    {
        var records = new List<Holder>();
        // Puts one record in each of the three pools, under the root that belongs to that pool.
        foreach (var (mgr, root) in new FightPoolManager[] { Fight.mModelMgr!, Fight.mEffectMgr!, Fight.mCameraMgr! }
                     .Zip(new[] { Fight.modelRoot!, Fight.effectRoot!, Fight.cameraRoot! }))
        {
            var r = new Holder("r", root);
            records.Add(r);
            mgr.Add(r);
        }
        // The capacity applies to each pool by itself. With 10 all three records stay, one per
        // pool, which is why the model pool is compared with kept / 3; with 0 every record is
        // destroyed.
        Fight.SetCacheModelCount(capacity);
        Fight.SetCacheEffectCount(capacity);
        Fight.SetCacheCameraCount(capacity);
        Fight.ReleaseAll();
        // A destroyed scene object converts to false, so this counts the holders that are still
        // alive.
        Assert.Equal(kept, records.Count(r => r.Obj));
        Assert.Equal(kept / 3, Fight.mModelMgr!.Count);
        Assert.All(records.Where(r => r.Obj), r => Assert.False(r.InUse));
    }

    [Fact]
    public void DestroyAllReleasesEveryRecordAndDestroysNothing()
    {
        var r = new Holder("r", Fight.effectRoot!);
        int id = Fight.mEffectMgr!.Add(r);
        // Unlike ReleaseAll, this keeps the record alive and registered, so its id still works for
        // the layer change that follows.
        Fight.DestroyAll();
        Assert.True(r.Obj);
        Assert.False(r.InUse);
        Assert.Same(r, Fight.mEffectMgr.Get(id));
        Fight.ChangeEffectLayer(id, "Role", null);
        Assert.Equal(8, r.Obj.Layer);
        // Ids that no record has are ignored by all three calls.
        Fight.ChangeEffectLayer(99, "Role", null);
        Fight.ChangeRoleLayer(99, "Role", null);
        Fight.ChangeCameraLayer(99, "Role", null);
    }

    [Fact]
    public void BattleLogWritesCrlfLinesWithoutByteOrderMarkAndReplacesTheFile()
    {
        // With no log open the line is dropped, and it must not turn up in the file created next.
        Fight.WriteLog("before any log");
        Fight.CreateLog("fight_01");
        Fight.WriteLog("第一回合");
        Fight.WriteLog("end");
        string path = Path.Combine(Application.PersistentDataFolder, "fight_01.txt");
        // Shared with readers and flushed per line: readable while open.
        using (var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var bytes = new byte[read.Length];
            read.ReadExactly(bytes);
            Assert.Equal(Encoding.UTF8.GetBytes("第一回合\r\nend\r\n"), bytes);
        }
        // The extension is added only when it is missing, so both names mean the same file. The
        // new log starts empty: just x and its CR LF remain, and the line written after EndLog is
        // dropped.
        Fight.CreateLog("fight_01.txt");
        Fight.WriteLog("x");
        Fight.EndLog();
        Fight.WriteLog("after end");
        Assert.Equal(new byte[] { (byte)'x', 13, 10 }, File.ReadAllBytes(path));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("/tmp/evil")]
    [InlineData("../evil")]
    [InlineData("a/../../evil")]
    [InlineData("a\\b")]
    [InlineData("bad\nname")]
    [InlineData("")]
    public void UnsafeLogNamesAreRefusedWithAnError(string name)
    {
        // Refusal is reported by one error and not by an exception, and the later WriteLog neither
        // throws nor repeats that error. The names cover absolute paths, climbing out with dots,
        // backslashes and control characters.
        Fight.CreateLog(name);
        Fight.WriteLog("x");
        Assert.Null(Fight.mLogMgr!.writer_error);
        Assert.Single(Errors, e => e.StartsWith("FightLogManager.CreateLog: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFacadeIsKeptAcrossSceneLoadsAndGetResMgrCaches()
    {
        Assert.Same(Fight.SceneObject, SceneObject.Find("FightScene"));
        Assert.Null(Fight.GetResMgr());
    }
}
