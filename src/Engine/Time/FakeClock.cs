namespace Engine;

/// <summary>A clock that moves only when told to; tests step frames with exact deltas.</summary>
public sealed class FakeClock : IClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }
        Volatile.Write(ref _now, _now + seconds);
    }
}
