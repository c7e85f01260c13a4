using System.Collections;
using Engine;
using Engine.Skeletal;

namespace ClientFramework;

/// <summary>
/// Blinks a skeletal model out (squashed flat while it shakes sideways) and back in, by a hook on the skeleton's
/// generated vertices; with the hook gone the model draws as it is.
/// </summary>
public class BlinkEffect : Component, IRenderEffect
{
    public float disappearTime = 0.5f;
    public float appearTime = 0.3f;
    public float flashInterval = 0.05f;
    public float jitterPosX = 0.5f;
    public float scalePosX = 1f;
    public SkeletonAnimation? skeletonRenderer;
    private bool _hooked;
    private TaskHandle? _running;
    private Action<QuadBuffer>? _hook;

    protected override void OnCreate() => skeletonRenderer = GetComponent<SkeletonAnimation>();

    public void Modify() => Run(true);

    public void Resume() => Run(false);

    private void Run(bool blinkOut)
    {
        if (_running != null) StopTask(_running);
        _running = StartTask(Blink(blinkOut));
    }

    private IEnumerator Blink(bool blinkOut)
    {
        Unhook();
        Hook();
        scalePosX = blinkOut ? 1f : 0f;
        // The small bias keeps 0.5 / 0.05 at 10 steps in floats.
        int n = (int)MathF.Floor((blinkOut ? disappearTime : appearTime) / flashInterval + 1e-4f);
        if (n <= 0)
        {
            // No steps to divide by: straight to the end.
            scalePosX = blinkOut ? 0f : 1f;
            Unhook();
            yield break;
        }
        float step = (blinkOut ? -1f : 1f) / n;
        var wait = Wait.Seconds(flashInterval);
        for (int i = 0; i <= n; i++)
        {
            jitterPosX = -jitterPosX;
            scalePosX += step;
            yield return wait;
        }
        Unhook();
    }

    private void Hook()
    {
        if (!skeletonRenderer || _hooked) return;
        _hook ??= OnVertices;
        skeletonRenderer!.PostProcessVertices += _hook;
        _hooked = true;
    }

    private void Unhook()
    {
        if (!_hooked) return;
        if (skeletonRenderer) skeletonRenderer!.PostProcessVertices -= _hook;
        _hooked = false;
    }

    public bool IsHooked => _hooked;

    private void OnVertices(QuadBuffer quads)
    {
        if (!Enabled) return;
        var p = quads.Positions;
        for (int i = 0; i < p.Length; i++) p[i] = new Vector3(p[i].X + jitterPosX, p[i].Y * scalePosX, p[i].Z);
        quads.RecalculateBounds();
    }

    protected override void OnDestroy() => Unhook();
}
