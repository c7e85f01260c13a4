using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The motion of one battle role, on its model. Each fixed step while the fight is not paused: move, rotation,
/// repel, teleport, death, in that order; positions go on the holder above the model. A knock-back move also runs
/// per frame in stop-time, when the engine runs no fixed steps. Phase clocks read game time, displacements the
/// fight clock's frame time.
/// </summary>
[LuaExposed]
public partial class RoleBehaviour : View
{
    public enum RoleType
    {
        Normal = 1,
        Summoner = 2,
        Partner = 3,
    }

    public delegate void Func(object? arg);

    public Func?[]? Funcs;
    private LuaFunction?[]? mScriptFuncs;
    [LuaMember] public object?[]? Functions;
    public bool mIsDestory;
    public bool mIsRepel;
    public bool mIsMoving;
    public Vector3 mMovingStart;
    public Vector3 mMovingTarget;
    public float mMovingSpeed;
    public bool mMovingStopTime;
    public bool mIsRepeling;
    public float mRepelDuration;
    public float mRepelStartTime;
    public float mRepelHeight;
    public float mRepelLength;
    public float mRepelVerticalSpeed;
    public float mRepelHorizontalSpeed;
    public Vector3 mRepelTarget;
    public bool mIsTeleport;
    public float mTeleportStartTime;
    public float mTeleportDelayTime;
    public Vector3 mTeleportPosition;
    public string mTeleportEffectName = "";
    public float mTeleportEffectDuration;
    public int mTeleportOrientation;
    public bool mTeleportIsTimeStop;
    public string mTeleportEffectLayer = "";
    public bool mIsRotating;
    public Vector3 mRotatingStart;
    public Vector3 mRotatingTarget;
    public float mRotatingSpeed;
    private float mRotatingDone;
    public bool mIsDead;
    public float mDeadStartTime;
    public float mDeadDelayTime;
    public bool mIsBossDead;
    public float mGameSpeed = 1f;
    public int mID;

    [LuaMember] public int FightRoleType { get; set; }

    /// <summary>Scripts hand the hooks as functions; each becomes a hook that calls it with the index.</summary>
    [LuaMember("Funcs")]
    public LuaFunction?[]? ScriptFuncs
    {
        get => mScriptFuncs;
        set
        {
            mScriptFuncs = value;
            Funcs = value == null ? null : Array.ConvertAll(value, f => f == null ? null : new Func(arg => f.Call(arg)));
        }
    }

    /// <summary>The pool's names for the id and the phase speed.</summary>
    public int mObjID { get => mID; set => mID = value; }

    public float mSpeed { get => mGameSpeed; set => mGameSpeed = value; }

    /// <summary>The object the battle positions: the holder above the model, the model itself when it stands alone.</summary>
    private Transform Holder => Transform.Parent ?? Transform;

    private static FightGameObjectManager? Fight => FightGameObjectManager.GetInstance();

    protected override void OnDestroy() => mIsDestory = true;

    protected override void OnFixedStep()
    {
        if (FightGameObjectManager.FightPaused) return;
        if (mIsMoving) MoveStep();
        if (mIsRotating) RotateStep();
        if (mIsRepeling) RepelStep();
        if (mIsTeleport) TeleportStep();
        if (mIsDead) DeathStep();
    }

    protected override void OnUpdate()
    {
        var fight = Fight;
        if (fight == null || fight.IsPause || !fight.IsStopTime || !mIsRepel || !mIsMoving) return;
        MoveStep();
    }

    // ---- move -------------------------------------------------------------------------------------

    [LuaMember]
    public void MoveTo(float x, float y, float z, float speed, bool isRepel)
    {
        mMovingStart = Holder.Position;
        mMovingTarget = new Vector3(x, y, z);
        mMovingSpeed = speed;
        mIsRepel = isRepel;
        mIsMoving = true;
    }

    /// <summary>Refused while the holder is in the air: a move under a repel lands with it.</summary>
    [LuaMember]
    public void StopMove()
    {
        if (Holder.LocalPosition.Y <= 0f) mIsMoving = false;
    }

    [LuaMember] public bool IsMoveEnd() => mIsMoving;

    private void MoveStep()
    {
        float step = FightGameObjectManager.FightDeltaTime * mMovingSpeed;
        var holder = Holder;
        var from = holder.Position;
        var to = mMovingTarget - from;
        float dist = to.Magnitude;
        holder.Position = dist <= step || dist <= 0f ? mMovingTarget : from + to / dist * step;
        if (Transform.Position == mMovingTarget) StopMove();
    }

    // ---- rotation ---------------------------------------------------------------------------------

    [LuaMember]
    public void RotateTo(Vector3 targetPos, float speed)
    {
        mRotatingStart = Transform.EulerAngles;
        mRotatingTarget = targetPos;
        mRotatingSpeed = speed;
        mRotatingDone = 0f;
        mIsRotating = true;
    }

    [LuaMember] public bool IsRotateEnd() => mIsRotating;

    // Advances with elapsed steps so every rotation of positive speed ends.
    private void RotateStep()
    {
        mRotatingDone = Mathf.Clamp01(mRotatingDone + Time.DeltaTime * mRotatingSpeed * mGameSpeed);
        var a = mRotatingStart;
        var b = mRotatingTarget;
        float t = mRotatingDone;
        Transform.EulerAngles = new Vector3(Mathf.Lerp(a.X, b.X, t), Mathf.Lerp(a.Y, b.Y, t), Mathf.Lerp(a.Z, b.Z, t));
        if (t >= 1f) mIsRotating = false;
    }

    // ---- repel ------------------------------------------------------------------------------------

    [LuaMember]
    public void Repel(float height, float length, float duration)
    {
        mRepelHeight = height;
        mRepelLength = length;
        mRepelDuration = duration;
        // A zero duration lands at once instead of dividing by it.
        mRepelVerticalSpeed = duration > 0f ? height / (duration * 0.5f) : 0f;
        mRepelHorizontalSpeed = duration > 0f ? length / duration : 0f;
        mRepelTarget = Holder.Position + new Vector3(0f, 0f, length);
        mRepelStartTime = Time.GameTime;
        mIsRepeling = true;
    }

    [LuaMember]
    public void StopRepel()
    {
        if (!mIsRepeling) return;
        mIsRepeling = false;
        Holder.Position = mRepelTarget;
    }

    private void RepelStep()
    {
        float e = (Time.GameTime - mRepelStartTime) * mGameSpeed;
        float half = mRepelDuration * 0.5f;
        float v2 = 2f * mRepelVerticalSpeed;
        float vertical = half <= 0f ? 0f
            : e <= half ? Mathf.Lerp(v2, 0f, Mathf.Clamp01(e / half))
            : Mathf.Lerp(0f, -v2, Mathf.Clamp01((e - half) / half));
        float dt = FightGameObjectManager.FightDeltaTime;
        Holder.Position += new Vector3(0f, dt * vertical, dt * mRepelHorizontalSpeed);
        if (e > mRepelDuration) StopRepel();
    }

    // ---- teleport ---------------------------------------------------------------------------------

    [LuaMember]
    public void Teleport(float delay, float x, float y, float z, string effectName, int rootType, float effectDuration, int orientation,
        string effectLayer)
    {
        mTeleportDelayTime = delay;
        mTeleportPosition = new Vector3(x, y, z);
        mTeleportEffectName = effectName ?? "";
        mTeleportEffectDuration = effectDuration;
        mTeleportOrientation = orientation;
        mTeleportEffectLayer = effectLayer ?? "";
        mTeleportStartTime = Time.GameTime;
        mIsTeleport = true;
        if (delay <= 0f) Spawn(mTeleportEffectName, (EffectRootType)rootType, effectDuration, orientation, mTeleportEffectLayer);
    }

    [LuaMember] public void StopTeleport() => mIsTeleport = false;

    private void TeleportStep()
    {
        if (mTeleportDelayTime > (Time.GameTime - mTeleportStartTime) * mGameSpeed) return;
        mIsTeleport = false;
        Holder.Position = mTeleportPosition;
        Spawn(mTeleportEffectName, EffectRootType.RootWorld, mTeleportEffectDuration, mTeleportOrientation, mTeleportEffectLayer);
    }

    private int Spawn(string name, EffectRootType root, float duration, int orientation, string layer)
    {
        var fight = Fight;
        return fight == null ? -1 : fight.SpwanEffectInFightRole(mID, mID, name, root, duration, false, 0f, 0f, 0f, orientation, layer, 0f);
    }

    // ---- death ------------------------------------------------------------------------------------

    [LuaMember]
    public int Die(string soundName, float soundVolume, string effectName, float efffectDelayTime, bool isBoss, int rootType, float duration,
        float missTime, string rewardEffect, int orientation, string effectLayer)
    {
        StopMove();
        StopRepel();
        mIsTeleport = false;
        StopAllRenderEffect();
        mIsDead = true;
        mDeadStartTime = Time.GameTime;
        mDeadDelayTime = missTime;
        mIsBossDead = isBoss;
        var fight = Fight;
        if (fight == null) return -1;
        effectLayer ??= "";
        if (!string.IsNullOrEmpty(effectName))
            fight.SpwanEffectInFightRoleByDelay(mID, mID, effectName, rootType, duration, false, 0f, 0f, 0f, efffectDelayTime, orientation, effectLayer);
        int reward = -1;
        if (!string.IsNullOrEmpty(rewardEffect)) reward = Spawn(rewardEffect, (EffectRootType)rootType, duration, orientation, effectLayer);
        if (!string.IsNullOrEmpty(soundName)) fight.SetDelaySound(soundName, soundVolume, efffectDelayTime);
        return reward;
    }

    /// <summary>Also ends the move: a role killed mid-air would otherwise walk back from the park.</summary>
    [LuaMember]
    public void StopDie()
    {
        mIsDead = false;
        mIsMoving = false;
        Holder.Position = FightRoleCacheObj.farawayPos;
    }

    private void DeathStep()
    {
        if (Time.GameTime - mDeadStartTime < mDeadDelayTime) return;
        StopDie();
        if (FightRoleType == (int)RoleType.Summoner) Fight?.SetFightRoleUsed(mID, false);
    }

    // ---- clips ------------------------------------------------------------------------------------

    [LuaMember]
    public void PlayAni(string aniName, WrapMode wrapMode, float fAniSpeed)
    {
        var player = GetComponent<ClipPlayer>();
        var state = player?[aniName];
        if (state == null) return;
        player!.Stop();
        state.WrapMode = wrapMode;
        state.Speed = MathF.Min(fAniSpeed, 2f);
        player.Play(aniName);
    }

    [LuaMember] public bool IsPlayAniEnd(string aniName) => GetComponent<ClipPlayer>() is { } p && p.IsPlayingClip(aniName);

    [LuaMember] public void StopAni() => GetComponent<ClipPlayer>()?.Stop();

    [LuaMember] public float GetAniTime(string aniName) => GetComponent<ClipPlayer>()?[aniName]?.Length ?? 0f;

    public ClipState? GetAnimationState(ClipPlayer? anim, string aniName) => anim ? anim![aniName] : null;

    // ---- id, speed, look --------------------------------------------------------------------------

    [LuaMember] public int GetObjID() => mID;

    [LuaMember] public void SetObjID(int id) => mID = id;

    [LuaMember] public void SetSpeed(float speed) => mGameSpeed = speed;

    [LuaMember] public float GetTimeGap(float time) => (Time.GameTime - time) * mGameSpeed;

    [LuaMember]
    public void Reset()
    {
        mIsDead = false;
        mIsTeleport = false;
        mIsRotating = false;
        mIsMoving = false;
    }

    [LuaMember]
    public void SetOutLine(float outLine)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            var m = r.Material;
            if (m) m!.SetFloat("_Outline", outLine);
        }
    }

    [LuaMember]
    public void ReleaseEffect()
    {
        foreach (var a in Holder.SceneObject.GetComponentsInChildren<AutoDestroy>(true)) a.Release();
    }

    [LuaMember]
    public void StopAllRenderEffect()
    {
        foreach (var effect in GetComponents<IRenderEffect>()) effect.Resume();
    }

    // ---- script hooks -----------------------------------------------------------------------------

    [LuaMember]
    public void Oberver()
    {
        var funcs = Funcs;
        if (funcs == null) return;
        for (int i = 0; i < funcs.Length; i++) funcs[i]?.Invoke(i);
    }

    /// <summary>Entries that are neither hooks nor script functions are skipped with a log.</summary>
    [LuaMember]
    public void Oberver2()
    {
        var functions = Functions;
        if (functions == null) return;
        for (int i = 0; i < functions.Length; i++)
        {
            switch (functions[i])
            {
                case Func f:
                    f(i);
                    break;
                case LuaFunction lf:
                    lf.Call(i);
                    break;
                default:
                    Log.Warning("RoleBehaviour.Oberver2: entry " + i + " is not a function");
                    break;
            }
        }
    }
}
