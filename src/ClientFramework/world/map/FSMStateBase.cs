namespace ClientFramework;

/// <summary>One state of a map actor's machine; the argument list is what a script or the bridge passed.</summary>
public class FSMStateBase
{
    public FSMStateBase(FSMStat id) => ID = id;

    public FSMStat ID { get; set; }

    public FSMStateMachine? machine;

    public virtual void OnEnter(IReadOnlyList<object?> args) { }

    public virtual void OnStay(IReadOnlyList<object?> args) { }

    public virtual void OnExit(IReadOnlyList<object?> args) { }

    public virtual bool IsPlaying() => false;

    /// <summary>
    /// The facing in the first argument: an orientation or a whole number 0..7. Anything else (nothing
    /// passed, a text, a fraction) is no facing, and the actor keeps the one it has.
    /// </summary>
    public static bool TryFacing(IReadOnlyList<object?> args, out RoleOrientation facing)
    {
        facing = RoleOrientation.North;
        if (args.Count == 0)
            return false;
        long n;
        switch (args[0])
        {
            case RoleOrientation o: n = (long)o; break;
            case int i: n = i; break;
            case long l: n = l; break;
            case double d when d == Math.Floor(d) && Math.Abs(d) < 1e9: n = (long)d; break;
            case float f when f == MathF.Floor(f) && MathF.Abs(f) < 1e9f: n = (long)f; break;
            default: return false;
        }
        if (n is < 0 or > 7)
            return false;
        facing = (RoleOrientation)n;
        return true;
    }
}
