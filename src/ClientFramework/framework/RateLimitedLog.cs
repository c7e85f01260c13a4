using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>
/// Logs the first of a run of like errors, then at most one line a second, carrying the count held
/// back meanwhile, so a misbehaving peer cannot flood the log.
/// </summary>
internal sealed class RateLimitedLog
{
    private const double Interval = 1.0;
    private double _lastLine = double.NegativeInfinity;
    private int _held;

    public void Error(string text)
    {
        double now = Time.RealTimeAsDouble;
        if (now >= _lastLine && now - _lastLine < Interval)
        {
            _held++;
            return;
        }
        Log.Error(_held == 0 ? text : text + " (" + _held.ToString(CultureInfo.InvariantCulture) + " more dropped since the last line)");
        _held = 0;
        _lastLine = now;
    }

    public void Reset()
    {
        _lastLine = double.NegativeInfinity;
        _held = 0;
    }
}
