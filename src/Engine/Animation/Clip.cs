namespace Engine.Animation;

/// <summary>
/// A legacy animation clip: curves by relative path, events sorted by time, a length and a default wrap mode.
/// Clips are assets shared by every player that holds them.
/// </summary>
public sealed class Clip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<ClipEvent> _events = new();

    public Clip(string name, float length, WrapMode wrapMode = WrapMode.Default)
        : base(name)
    {
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        WrapMode = wrapMode;
    }

    public float Length { get; set; }

    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Events in time order; events at one time keep the order they were added in.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    public void AddCurve(string path, ClipProperty property, Curve curve) => _curves.Add(new ClipCurve(path ?? "", property, curve));

    public void AddEvent(ClipEvent e)
    {
        if (!float.IsFinite(e.Time) || string.IsNullOrEmpty(e.Method)) return;
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }

    public void AddEvent(float time, string method, object? argument = null) => AddEvent(new ClipEvent(time, method, argument));
}
