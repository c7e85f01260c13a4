namespace Engine;

/// <summary>
/// The engine clocks. Inside a fixed step, <see cref="DeltaTime"/> reads the fixed step and
/// <see cref="GameTime"/> the fixed clock, so motion written against frame time is rate independent.
/// </summary>
public static class Time
{
    private static TimeState S => Runtime.Current.TimeState;

    /// <summary>Scaled seconds since start (the fixed clock inside a fixed step).</summary>
    public static float GameTime => (float)(S.InFixedStep ? S.FixedTime : S.GameTime);

    public static double GameTimeAsDouble => S.InFixedStep ? S.FixedTime : S.GameTime;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;

    public static float UnscaledTime => (float)S.UnscaledTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Real seconds since start-up, uncapped and unscaled.</summary>
    public static float RealTime => (float)S.RealTime;

    public static double RealTimeAsDouble => S.RealTime;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value > 0 ? value : S.FixedDeltaTime;
    }

    public static float FixedTime => (float)S.FixedTime;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static int FrameCount => S.FrameCount;

    public static bool InFixedStep => S.InFixedStep;

    public static float MaxFrameDelta
    {
        get => S.MaxFrameDelta;
        set => S.MaxFrameDelta = value > 0 ? value : S.MaxFrameDelta;
    }

    public static int MaxFixedStepsPerFrame
    {
        get => S.MaxFixedStepsPerFrame;
        set => S.MaxFixedStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>Fixed steps dropped so far because a frame would have needed more than the cap.</summary>
    public static int DroppedFixedSteps => S.DroppedFixedSteps;
}
