namespace Engine;

/// <summary>
/// Where input comes from: the window backend or a scripted source in tests. Polled once per frame in
/// the pump phase; the source reports what happened since the last poll into the frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
