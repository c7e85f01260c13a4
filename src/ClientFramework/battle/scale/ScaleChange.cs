using Engine;

namespace ClientFramework;

/// <summary>
/// Eases its object's local scale to a target over an interval of game time (so it holds in stop-time and runs
/// on through a fight pause). Relative targets refer to the scale the object had when this was added.
/// </summary>
public class ScaleChange : Component
{
    public bool isStart;
    public float startTime;
    public float interval;
    public Vector3 targetScale;
    public Vector3 startScale;
    public Vector3 orignScale;

    private bool _hasOrign;

    protected override void OnCreate() => RecordOrign();

    // Added to an inactive object, creation waits for its activation; a call before that records it.
    private void RecordOrign()
    {
        if (_hasOrign) return;
        _hasOrign = true;
        orignScale = Transform.LocalScale;
    }

    public void SetRelativeScale(float interval, float scale)
    {
        RecordOrign();
        Begin(interval, orignScale * scale);
    }

    public void SetFixedScale(float interval, float scaleX, float scaleY, float scaleZ) =>
        Begin(interval, new Vector3(scaleX, scaleY, scaleZ));

    public void Stop() => isStart = false;

    private void Begin(float time, Vector3 target)
    {
        startScale = Transform.LocalScale;
        targetScale = target;
        if (!(time > 0f))
        {
            // A running animation keeps its clock and carries on from here to the new target.
            Transform.LocalScale = target;
            return;
        }
        interval = time;
        startTime = Time.GameTime;
        isStart = true;
    }

    protected override void OnUpdate()
    {
        if (!isStart) return;
        float elapsed = Time.GameTime - startTime;
        Transform.LocalScale = Vector3.Lerp(startScale, targetScale, elapsed / interval);
        if (interval <= elapsed) isStart = false;
    }
}
