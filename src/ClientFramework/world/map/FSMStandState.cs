/*
 * Starts the "stand" clip on entry, which the machine's constructor triggers for its begin state.
 */
namespace ClientFramework;

public class FSMStandState : FSMStateTemplate<FSMAgent>
{
    public string animName = "stand";

    public FSMStandState(FSMStat id, FSMAgent owner) : base(id, owner) { }

    public override void OnEnter(IReadOnlyList<object?> args) => owner.PlayAnim(animName);
}
