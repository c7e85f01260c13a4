/*
 * Sets up the battle's managers and runs the clock they share. OnCreate builds the pools, queues,
 * log and circle drawer, and the other methods forward to them, so it has to run first. The clock
 * keeps a requested scale and a speed rate, joins them in S and writes the result to the engine's
 * Time.TimeScale. Stop-time and pause are independent flags: stop-time sets the engine's scale to
 * 0 while DeltaTime goes on from unscaled time, whereas pause halts tweens and effects and leaves
 * the scale alone.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The battle facade: the scripts stage a battle through it. It owns the model, effect and camera pools, the
/// delayed-action queues, the fight clock (pause, stop-time, speed), the layer tools, the battle log and the
/// debug circles. Per frame: delayed effects, shakes, cameras, role activations, sounds, then expired circles.
/// </summary>
[LuaExposed]
public partial class FightGameObjectManager : Component
{
    /// <summary>
    /// The facade created last; GetInstance, FightPaused and FightDeltaTime read it and cope with
    /// there being none.
    /// </summary>
    public static FightGameObjectManager? mInstance;
    [LuaMember("DebugModel")] public static bool DebugModel;
    [LuaMember("DebugEffect")] public static bool DebugEffect;
    [LuaMember] public static int mEffectPreloadCount = 1;
    [LuaMember] public static bool mIsEffectPreload = true;

    [LuaMember] public Material? mPetrifactionMat;
    [LuaMember] public Texture2D? mDrawTexture;
    /// <summary>
    /// The managers are null until OnCreate. Pause, Continue and OnDestroy allow for that, while
    /// the forwarding methods assume they exist.
    /// </summary>
    public FightDrawLineManager? mDrawLineMgr;
    public FightCameraGameObjectManager? mCameraMgr;
    public FightEffectGameObjectManager? mEffectMgr;
    public FightModelGameObjectManager? mModelMgr;
    public FightLogManager? mLogMgr;
    /// <summary>
    /// A running counter, raised before it is returned: from the default 0 GetRandomNum gives 1,
    /// then 2, then 3. The numbers are distinct and in order, not random.
    /// </summary>
    public int mRandomNum;
    [LuaMember] public Transform? modelRoot;
    [LuaMember] public Transform? effectRoot;
    [LuaMember] public Transform? cameraRoot;
    [LuaMember] public Texture2D? blackTexture;
    public ResourceManager? resourceManager;
    public DelayManager<IDelayBase>? mTotalDelayShakeCamera;
    public DelayManager<IDelayBase>? mTotalDelaySound;
    /// <summary>
    /// Roles un-mirrored for a running skill camera, by role id. Entries last from the camera
    /// behaviour to its end call, as do the effect ids in the next field.
    /// </summary>
    public Dictionary<int, bool>? mCameraOverturn;
    public Dictionary<int, List<int>>? mCameraOverturnEffect;
    public List<SceneObject>? mTotalHighLight;
    private bool mIsPause;
    private bool mIsStopTime;
    /// <summary>
    /// The scale as last requested, after clamping. Code that needs the scale in force should read
    /// S, which adds the speed rate.
    /// </summary>
    private float mTimeScale = 1f;
    private float mSpeedRate = 1f;

    /// <summary>
    /// Tests the engine object's truth value, so a facade that fails it is returned as a plain
    /// null.
    /// </summary>
    [LuaMember]
    public static FightGameObjectManager? GetInstance() => mInstance ? mInstance : null;

    protected override void OnCreate()
    {
        // Registered before the managers are built, so GetInstance already answers while their
        // constructors run.
        mInstance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
        mCameraMgr = new FightCameraGameObjectManager(this);
        mEffectMgr = new FightEffectGameObjectManager(this);
        mModelMgr = new FightModelGameObjectManager(this);
        mTotalDelayShakeCamera = new DelayManager<IDelayBase>();
        mTotalDelaySound = new DelayManager<IDelayBase>();
        mCameraOverturn = new Dictionary<int, bool>();
        mCameraOverturnEffect = new Dictionary<int, List<int>>();
        mTotalHighLight = new List<SceneObject>();
        // The texture is handed over here, so mDrawTexture has to be assigned before OnCreate for
        // the drawer to receive it.
        mDrawLineMgr = new FightDrawLineManager(mDrawTexture);
        mLogMgr = new FightLogManager();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this facade; one created later has taken the
        // place and must stay registered.
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        mLogMgr?.EndLog();
        mDrawLineMgr?.Clear();
    }

    protected override void OnUpdate()
    {
        // The pause flag is not tested here, so the queues are updated during a pause too.
        mEffectMgr!.UpdateDelay();
        mTotalDelayShakeCamera!.Update();
        mCameraMgr!.UpdateDelay();
        mModelMgr!.UpdateDelay();
        mTotalDelaySound!.Update();
        mDrawLineMgr!.Update();
    }

    [LuaMember]
    public ResourceManager? GetResMgr()
    {
        // The manager is looked up again when the kept one no longer tests true, and a null result
        // is not held on to: the next call simply asks again.
        if (resourceManager) return resourceManager;
        resourceManager = LuaHelper.GetResManager();
        return resourceManager;
    }

    // ---- fight clock ----------------------------------------------------------------------------

    [LuaMember("IsPause")] public bool IsPause => mIsPause;

    [LuaMember("IsStopTime")] public bool IsStopTime => mIsStopTime;

    /// <summary>The effective scale: a slow-motion request is not sped up by the speed rate.</summary>
    private float S => mTimeScale >= 1f ? mTimeScale * mSpeedRate : mTimeScale;

    /// <summary>
    /// Reads back the effective scale, not the value written. With a speed rate of 1.5, writing 2
    /// reads as 3, while writing 0.5 reads as 0.5.
    /// </summary>
    [LuaMember("TimeScale")]
    public float TimeScale
    {
        get => S;
        set
        {
            if (!ClampScale(ref value)) return;
            mTimeScale = value;
            // During stop-time the engine must stay at 0, so the new value is only stored and
            // ContinueTime applies it.
            if (!mIsStopTime) Time.TimeScale = S;
        }
    }

    /// <summary>
    /// Reads back the plain rate, unlike TimeScale. A change shows only while the requested scale
    /// is 1 or more: at scale 0.5, going from rate 1 to 2 leaves S at 0.5.
    /// </summary>
    [LuaMember("SpeedRate")]
    public float SpeedRate
    {
        get => mSpeedRate;
        set
        {
            if (!ClampScale(ref value)) return;
            mSpeedRate = value;
            if (!mIsStopTime) Time.TimeScale = S;
        }
    }

    /// <summary>
    /// The fight's frame time: real × s in stop-time, and the engine's scaled frame time × s otherwise, which is
    /// real × s² since the engine runs at s.
    /// </summary>
    [LuaMember("DeltaTime")]
    public float DeltaTime => mIsStopTime ? Time.UnscaledDeltaTime * S : Time.DeltaTime * S;

    /// <summary>
    /// Freezes what runs on the engine's scaled time while the fight clock goes on. At S 2, a real
    /// frame of 0.02 seconds gives a DeltaTime of 0.04, although the engine's own is 0.
    /// </summary>
    [LuaMember]
    public void StopTime()
    {
        Time.TimeScale = 0f;
        mIsStopTime = true;
    }

    [LuaMember]
    public void ContinueTime()
    {
        // S is worked out afresh, so scale or rate changes made during stop-time take effect now.
        Time.TimeScale = S;
        mIsStopTime = false;
    }

    [LuaMember]
    public void Pause()
    {
        // Pauses are not counted: a second call does nothing, and a single Continue ends the pause
        // however often it was requested.
        if (mIsPause) return;
        mIsPause = true;
        Tweens.PauseAll();
        mEffectMgr?.PauseAllEffect();
    }

    [LuaMember]
    public void Continue()
    {
        // Without a pause in force nothing is resumed, so a stray call does not start tweens that
        // were stopped for another reason.
        if (!mIsPause) return;
        mIsPause = false;
        Tweens.PlayAll();
        mEffectMgr?.ContinueAllEffect();
    }

    /// <summary>A NaN scale is ignored; others clamp to the engine's range.</summary>
    private static bool ClampScale(ref float value)
    {
        // Tested first because Math.Clamp would let NaN through. The false result tells the setter
        // to keep its old value and leave the engine's scale alone.
        if (float.IsNaN(value)) return false;
        // For example 250 becomes 100 and -1 becomes 0; a scale of 0 is allowed and brings the
        // fight clock to a halt.
        value = Math.Clamp(value, 0f, 100f);
        return true;
    }

    /// <summary>The fight clock's pause flag, false without a facade.</summary>
    public static bool FightPaused => mInstance && mInstance!.mIsPause;

    /// <summary>The fight clock's frame time; without a facade the engine's scaled frame time.</summary>
    public static float FightDeltaTime => mInstance ? mInstance!.DeltaTime : Time.DeltaTime;

    // ---- pool control ---------------------------------------------------------------------------

    [LuaMember] public void SetCacheModelCount(int value) => mModelMgr!.SetCacheCount(value);

    [LuaMember] public void SetCacheEffectCount(int value) => mEffectMgr!.SetCacheCount(value);

    [LuaMember] public void SetCacheCameraCount(int value) => mCameraMgr!.SetCacheCount(value);

    [LuaMember]
    public void ReleaseAll()
    {
        mModelMgr!.Release();
        mEffectMgr!.Release();
        mCameraMgr!.Release();
    }

    [LuaMember]
    public void DestroyAll()
    {
        mModelMgr!.Destroy();
        mEffectMgr!.Destroy();
        mCameraMgr!.Destroy();
    }

    // ---- battle log and debug circles -----------------------------------------------------------

    [LuaMember] public void CreateLog(string fileName) => mLogMgr!.CreateLog(fileName);

    [LuaMember] public void WriteLog(string content) => mLogMgr!.WriteLog(content);

    [LuaMember] public void EndLog() => mLogMgr!.EndLog();

    [LuaMember] public void SetDrawCamera(SceneObject? camera) => mDrawLineMgr!.SetDrawCamera(camera);

    [LuaMember]
    public void DrawCircle(float x, float y, float z, float radius, float lstTime) => mDrawLineMgr!.DrawCircle(x, y, z, radius, lstTime);

    // ---- small operations -----------------------------------------------------------------------

    [LuaMember] public int GetRandomNum() => ++mRandomNum;

    /// <summary>
    /// Only z decides: from z 0 to z 5 the result is 1, and from 5 to 0 it is -1. Equal z values
    /// also give -1.
    /// </summary>
    [LuaMember]
    public int GetVectorOrientation(float startX, float startY, float startZ, float targetX, float targetY, float targetZ) =>
        startZ < targetZ ? 1 : -1;

    // ---- empty operations -----------------------------------------------------------------------

    [LuaMember] public void Init() { }

    [LuaMember]
    public void StartASkill(string effectName, float duration, string modelPath, string modelName, SceneObject? modelParent,
        string modelParentAniName, string aniName, string modelEffectName, SceneObject? effectParent, float modelEffectDuration,
        SceneObject? camera, string effectLayer)
    { }

    [LuaMember] public void SetFightRoleHP(int id, float percent) { }

    [LuaMember] public void SetFightRoleLookAtCamera(int id, SceneObject? camera) { }

    [LuaMember] public void SetFightRoleArrLookAtCamera(int[] ids, SceneObject? camera) { }

    [LuaMember]
    public void SetFightRoleRespawn(int id, int releaseID, int camp, float x, float y, float z, SceneObject? camera, string bornEffect,
        int bornEffectParent, float bornEffectDuration, int orientation, float bornScaleDutation, bool immediately, string effectLayer)
    { }

    [LuaMember] public void SetFightRoleDie(int id) { }

    [LuaMember] public void SetEffectActive(SceneObject? effect, bool active) { }
}
