using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Drives a map actor's state machine: the bridge, attacks and scripts translate through it, and each
/// frame it ends finished Idle and Attack clips and gives the Master its idle fidget. In script mode the
/// two script functions get every transition and update; the machine then only records the chosen state,
/// so each frame rule fires once instead of every frame.
/// </summary>
[LuaExposed]
public class FSMAgent : Component
{
    /// <summary>Fidget times draw here, apart from the wander and spawn draws; tests seed it.</summary>
    public static EngineRandom Random { get; set; } = EngineRandom.Shared;

    public FSMStateMachine? fsm;
    public MapBehavior? pnBehavior;
    public ClipPlayer? anim;
    public FSMIdleState? idleState;
    public float mRandTime;
    public bool isLuaFSM;
    public LuaFunction? onLuaTranslateState;
    public LuaFunction? onLuaUpdState;

    protected override void OnStart() => SetUp();

    void SetUp()
    {
        if (fsm != null)
            return;
        pnBehavior = GetComponent<MapBehavior>();
        anim = GetComponent<ClipPlayer>();
        var stand = new FSMStandState(FSMStat.Stand, this);
        idleState = new FSMIdleState(FSMStat.Idle, this);
        fsm = new FSMStateMachine(stand);
        fsm.AddState(idleState);
        fsm.AddState(new FSMRunState(FSMStat.Move, this));
        fsm.AddState(new FSMAttackState(FSMStat.Attack, this));
    }

    protected override void OnUpdate()
    {
        if (fsm == null)
            return;
        if (fsm.CheckCurrentState(FSMStat.Idle))
        {
            if (!idleState!.IsPlaying())
            {
                Translate(FSMStat.Stand, FSMStateMachine.NoArgs);
                mRandTime = Random.Range(5, 15);
            }
            return;
        }
        if (pnBehavior && pnBehavior!.IsRoleType(RoleType.Master) && fsm.CheckCurrentState(FSMStat.Stand))
        {
            mRandTime -= Time.DeltaTime;
            if (mRandTime < 0f)
                Translate(FSMStat.Idle, FSMStateMachine.NoArgs);
        }
        if (fsm.CheckCurrentState(FSMStat.Attack) && !fsm.m_currentState.IsPlaying())
        {
            Translate(FSMStat.Idle, FSMStateMachine.NoArgs);
            if (pnBehavior)
                pnBehavior!.OnAttackEnd();
        }
    }

    [LuaMember]
    public void PlayAnim(string? animName)
    {
        if (anim && animName != null)
            anim!.Play(animName);
    }

    [LuaMember]
    public bool IsPlaying(string? animName) => anim && animName != null && anim!.IsPlayingClip(animName);

    [LuaMember]
    public void SetLuaMode(LuaFunction? translateStateFunc, LuaFunction? updateStateFunc)
    {
        isLuaFSM = true;
        onLuaTranslateState = translateStateFunc;
        onLuaUpdState = updateStateFunc;
    }

    /// <summary>An id the machine does not know, or a call before the agent first ran, does nothing.</summary>
    [LuaMember]
    public void TranslateState(FSMStat id, params object?[] args) => Translate(id, args);

    [LuaMember]
    public void UpdateState(params object?[] args) => Update(args);

    [LuaMember]
    public MapBehavior? GetBehavior() => pnBehavior ? pnBehavior : null;

    internal void Translate(FSMStat id, IReadOnlyList<object?> args)
    {
        if (fsm == null || !fsm.m_StateCache.ContainsKey(id))
            return;
        if (isLuaFSM)
        {
            onLuaTranslateState?.Call(id, ToList(args));
            fsm.SetCurrentWithoutEntry(id);
            return;
        }
        fsm.TranslateState(id, args);
    }

    internal void Update(IReadOnlyList<object?> args)
    {
        if (isLuaFSM)
        {
            onLuaUpdState?.Call((object)ToList(args));
            return;
        }
        fsm?.UpdateState(args);
    }

    // Scripts get the list as a table; enum facings go as their numbers.
    static object?[] ToList(IReadOnlyList<object?> args)
    {
        var list = new object?[args.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = args[i] is RoleOrientation o ? (int)o : args[i];
        return list;
    }
}
