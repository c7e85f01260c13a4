/*
 * Starts the run clip once on entry and applies the facing found in the arguments; later updates
 * reach OnStay, which only turns the actor and so does not restart the clip.
 */
namespace ClientFramework;

/// <summary>Plays "run" and turns toward each leg of the path.</summary>
public class FSMRunState : FSMStateTemplate<FSMAgent>
{
    public string animName = "run";

    public FSMRunState(FSMStat id, FSMAgent owner) : base(id, owner) { }

    public override void OnEnter(IReadOnlyList<object?> args)
    {
        owner.PlayAnim(animName);
        Turn(args);
    }

    public override void OnStay(IReadOnlyList<object?> args) => Turn(args);

    void Turn(IReadOnlyList<object?> args)
    {
        var behavior = owner.GetBehavior();
        if (behavior && TryFacing(args, out var facing))
            behavior!.RotateRole(facing);
    }
}
