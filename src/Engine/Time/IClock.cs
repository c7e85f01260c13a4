namespace Engine;

/// <summary>A monotonic source of seconds; the frame loop reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}
