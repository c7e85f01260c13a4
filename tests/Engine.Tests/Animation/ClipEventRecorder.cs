using Engine;

namespace Engine.Tests.Animation;

/// <summary>Writes "frame:argument" for each clip event it receives; frames count from <see cref="StartFrame"/>.</summary>
public sealed class ClipEventRecorder : Component
{
    public readonly List<string> Calls = new();
    public int StartFrame;
    public Action<string>? OnHit;

    [Message]
    public void Hit(string arg)
    {
        Calls.Add($"{Engine.Time.FrameCount - StartFrame}:{arg}");
        OnHit?.Invoke(arg);
    }

    [Message]
    public void Boom() => throw new InvalidOperationException("handler failed");
}
