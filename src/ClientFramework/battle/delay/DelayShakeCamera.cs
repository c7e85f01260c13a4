using Engine;

namespace ClientFramework;

/// <summary>
/// A schedule of shakes on one camera, each entry an offset from the one start time. One entry fires per pass;
/// the arrays are read up to the shortest of the three.
/// </summary>
public class DelayShakeCamera : DelayBase
{
    public float[] delay;
    public int[] count;
    public float[] strong;
    public float startTime;
    public ShakeCamera? shake;
    public int index;

    public DelayShakeCamera(ShakeCamera? shake, float[]? delay, int[]? count, float[]? strong, float startTime)
    {
        this.shake = shake;
        this.delay = delay ?? Array.Empty<float>();
        this.count = count ?? Array.Empty<int>();
        this.strong = strong ?? Array.Empty<float>();
        this.startTime = startTime;
    }

    private int Length => Math.Min(delay.Length, Math.Min(count.Length, strong.Length));

    // An empty schedule or a camera gone since is due at once, so the pass takes the record out.
    public override bool IsTrigger() => IsFinished() || !shake || Time.GameTime >= startTime + delay[index];

    public override void Trigger()
    {
        if (IsFinished()) return;
        if (!shake)
        {
            index = Length;
            return;
        }
        shake!.Shake(count[index], strong[index]);
        index++;
    }

    public override bool IsFinished() => index >= Length;
}
