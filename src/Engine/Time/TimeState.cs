namespace Engine;

/// <summary>The clocks of one runtime, advanced once per frame.</summary>
internal sealed class TimeState
{
    private float _timeScale = 1f;

    public double GameTime;
    public double UnscaledTime;
    public double RealTime;
    public double FixedTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public int FrameCount;
    public bool InFixedStep;
    public double FixedAccumulator;
    public int DroppedFixedSteps;
    public float FixedDeltaTime = 0.02f;
    public float MaxFrameDelta = 0.1f;
    public int MaxFixedStepsPerFrame = 5;
    public double LastClock = double.NaN;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // No clock has a meaning for NaN or negative scales.
            if (float.IsNaN(value))
            {
                return;
            }
            _timeScale = Math.Clamp(value, 0f, 100f);
        }
    }
}
