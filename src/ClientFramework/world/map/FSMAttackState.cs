namespace ClientFramework;

/// <summary>Plays "attack" toward the target; the agent's frame rule ends it when the clip stops.</summary>
public class FSMAttackState : FSMStateTemplate<FSMAgent>
{
    public string animName = "attack";
    public bool running;

    public FSMAttackState(FSMStat id, FSMAgent owner) : base(id, owner) { }

    public override void OnEnter(IReadOnlyList<object?> args)
    {
        owner.PlayAnim(animName);
        running = true;
        var behavior = owner.GetBehavior();
        if (behavior && TryFacing(args, out var facing))
            behavior!.RotateRole(facing);
    }

    public override void OnExit(IReadOnlyList<object?> args) => running = false;

    public override bool IsPlaying() => running && owner.IsPlaying(animName);
}
