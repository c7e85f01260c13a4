namespace ClientFramework;

/// <summary>The four-state machine of a map actor: one state per id, the first registered for an id stays.</summary>
public class FSMStateMachine
{
    internal static readonly IReadOnlyList<object?> NoArgs = Array.Empty<object?>();

    public readonly Dictionary<FSMStat, FSMStateBase> m_StateCache = new();
    public FSMStateBase? m_prviousState;
    public FSMStateBase m_currentState;

    public FSMStateMachine(FSMStateBase beginState)
    {
        m_prviousState = null;
        m_currentState = beginState;
        AddState(beginState);
        beginState.OnEnter(NoArgs);
    }

    public void AddState(FSMStateBase state)
    {
        if (!m_StateCache.TryAdd(state.ID, state))
            return;
        state.machine = this;
    }

    public void TranslateState(FSMStat id, IReadOnlyList<object?> args)
    {
        if (!m_StateCache.TryGetValue(id, out var next))
            return;
        m_prviousState = m_currentState;
        m_currentState.OnExit(NoArgs);
        m_currentState = next;
        next.OnEnter(args);
    }

    /// <summary>Script mode: the script owns the behaviour, the machine only records which state it chose.</summary>
    internal void SetCurrentWithoutEntry(FSMStat id)
    {
        if (!m_StateCache.TryGetValue(id, out var next))
            return;
        m_prviousState = m_currentState;
        m_currentState = next;
    }

    public void UpdateState(IReadOnlyList<object?> args) => m_currentState?.OnStay(args);

    public bool CheckCurrentState(FSMStat id) => m_currentState != null && m_currentState.ID == id;

    public bool IsPlaying() => m_currentState != null && m_currentState.IsPlaying();
}
