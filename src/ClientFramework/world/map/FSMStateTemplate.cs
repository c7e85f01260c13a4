namespace ClientFramework;

/// <summary>A state that knows whose state it is.</summary>
public class FSMStateTemplate<T> : FSMStateBase
{
    public T owner;

    public FSMStateTemplate(FSMStat id, T owner) : base(id) => this.owner = owner;
}
