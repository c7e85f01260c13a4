namespace ClientFramework;

/// <summary>Plays "idle" once; the agent's frame rule returns to Stand when the clip stops.</summary>
public class FSMIdleState : FSMStateTemplate<FSMAgent>
{
    public string animName = "idle";
    public bool running;

    public FSMIdleState(FSMStat id, FSMAgent owner) : base(id, owner) { }

    public override void OnEnter(IReadOnlyList<object?> args)
    {
        owner.PlayAnim(animName);
        running = true;
    }

    public override void OnExit(IReadOnlyList<object?> args) => running = false;

    public override bool IsPlaying() => running && owner.IsPlaying(animName);
}
