namespace Engine;

/// <summary>
/// A scripted input source for tests: calls queue events that the next pump phase applies in order,
/// so a script reads as "this frame the pointer goes down here, next frame it moves there".
/// </summary>
public sealed class SyntheticInput : IInputSource
{
    private readonly List<Action<InputFrame>> _queue = new();
    private Vector2 _position;

    /// <summary>Makes a source and plugs it into the runtime.</summary>
    public static SyntheticInput Install(Runtime runtime)
    {
        var s = new SyntheticInput();
        Input.Install(runtime, s);
        return s;
    }

    /// <summary>Where the scripted pointer is (after the queued moves).</summary>
    public Vector2 Position => _position;

    public SyntheticInput MoveMouse(Vector2 position)
    {
        _position = position;
        _queue.Add(f => f.MoveMouse(position));
        return this;
    }

    public SyntheticInput MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    public SyntheticInput Press(int button = 0)
    {
        _queue.Add(f => f.PressMouse(button));
        return this;
    }

    public SyntheticInput Press(Vector2 at, int button = 0) => MoveMouse(at).Press(button);

    public SyntheticInput Release(int button = 0)
    {
        _queue.Add(f => f.ReleaseMouse(button));
        return this;
    }

    public SyntheticInput Release(Vector2 at, int button = 0) => MoveMouse(at).Release(button);

    public SyntheticInput Scroll(Vector2 delta)
    {
        _queue.Add(f => f.Scroll(delta));
        return this;
    }

    public SyntheticInput PressKey(KeyCode key)
    {
        _queue.Add(f => f.PressKey(key));
        return this;
    }

    public SyntheticInput RepeatKey(KeyCode key)
    {
        _queue.Add(f => f.RepeatKey(key));
        return this;
    }

    public SyntheticInput ReleaseKey(KeyCode key)
    {
        _queue.Add(f => f.ReleaseKey(key));
        return this;
    }

    /// <summary>Press and release in the same frame.</summary>
    public SyntheticInput TapKey(KeyCode key) => PressKey(key).ReleaseKey(key);

    public SyntheticInput Type(string text)
    {
        _queue.Add(f => f.TypeText(text));
        return this;
    }

    public SyntheticInput TouchBegin(int fingerId, Vector2 position)
    {
        _queue.Add(f => f.TouchBegin(fingerId, position));
        return this;
    }

    public SyntheticInput TouchMove(int fingerId, Vector2 position)
    {
        _queue.Add(f => f.TouchMove(fingerId, position));
        return this;
    }

    public SyntheticInput TouchEnd(int fingerId, Vector2 position)
    {
        _queue.Add(f => f.TouchEnd(fingerId, position));
        return this;
    }

    public SyntheticInput TouchCancel(int fingerId)
    {
        _queue.Add(f => f.TouchCancel(fingerId));
        return this;
    }

    public void Poll(InputFrame frame)
    {
        if (_queue.Count == 0)
        {
            return;
        }
        var batch = _queue.ToArray();
        _queue.Clear();
        foreach (var a in batch)
        {
            a(frame);
        }
    }
}
